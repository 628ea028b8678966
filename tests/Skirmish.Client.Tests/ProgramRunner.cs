using System.Diagnostics;

namespace Skirmish.Client.Tests;

/// <summary>Starts the built smoke runner of the client (under a virtual display when there is none) or server as child processes.</summary>
internal static class ProgramRunner
{
    public static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    public static string RepoRoot()
    {
        var root = AppContext.BaseDirectory;
        while (root is not null && !File.Exists(Path.Combine(root, "Skirmish.slnx"))) root = Path.GetDirectoryName(root);
        Assert.NotNull(root);
        return root!;
    }

    /// <summary>The build output folder of a project (in src/, tools/, ...), in the same configuration as this test.</summary>
    public static string BuildFolder(string folder, string project)
    {
        var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name; // bin/<Config>/net10.0/
        return Path.Combine(RepoRoot(), folder, project, "bin", config, "net10.0");
    }

    /// <summary>The built program of a project, in the same configuration as this test.</summary>
    public static string Built(string project, string folder = "src")
    {
        var exe = Path.Combine(BuildFolder(folder, project), project);
        Assert.True(File.Exists(exe), $"{project} was not built at {exe}");
        return exe;
    }

    /// <summary>Starts the client played by its smoke script (tools/Skirmish.Smoke) with the given options.</summary>
    public static Process StartClient(params string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var client = Built("Skirmish.Smoke", "tools");
        if (DisplayFactAttribute.HasDisplay) psi.FileName = client;
        else
        {
            psi.FileName = DisplayFactAttribute.XvfbRun!;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", client }) psi.ArgumentList.Add(a);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Start(psi);
    }

    public static Process StartServer(params string[] args)
    {
        var psi = new ProcessStartInfo(Built("Skirmish.Server")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Start(psi);
    }

    private static Process Start(ProcessStartInfo psi) => Track(new Process { StartInfo = psi });

    /// <summary>Starts a process whose output is to be collected for <see cref="OutputOf"/> and <see cref="WaitForOutput"/>.</summary>
    public static Process Track(Process p)
    {
        p.EnableRaisingEvents = true;
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        Outputs.AddOrUpdate(p, output);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Process, System.Text.StringBuilder> Outputs = new();

    public static string OutputOf(Process p)
    {
        if (!Outputs.TryGetValue(p, out var sb)) return "";
        lock (sb) return sb.ToString();
    }

    /// <summary>
    /// Waits until the process has printed <paramref name="text"/> (or has ended, or 60 s passed),
    /// so that what is started next finds it ready: a client that finds no server hosts its own.
    /// </summary>
    public static bool WaitForOutput(Process p, string text)
    {
        using var seen = new ManualResetEventSlim();
        DataReceivedEventHandler onLine = (_, e) => { if (e.Data?.Contains(text, StringComparison.Ordinal) == true) seen.Set(); };
        EventHandler onExit = (_, _) => seen.Set();
        p.OutputDataReceived += onLine;
        p.ErrorDataReceived += onLine;
        p.Exited += onExit;
        try
        {
            if (!OutputOf(p).Contains(text, StringComparison.Ordinal) && !p.HasExited) seen.Wait(TimeSpan.FromSeconds(60));
            return OutputOf(p).Contains(text, StringComparison.Ordinal);
        }
        finally
        {
            p.OutputDataReceived -= onLine;
            p.ErrorDataReceived -= onLine;
            p.Exited -= onExit;
        }
    }

    /// <summary>Waits for the process to end (killing it after the timeout) and returns its exit code.</summary>
    public static int Finish(Process p)
    {
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{p.StartInfo.FileName} did not finish within {Timeout.TotalMinutes} minutes.\n{OutputOf(p)}");
        }
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>A UDP port nobody is bound to right now, from where no other test's socket on port 0 can take it meanwhile.</summary>
    public static int FreeUdpPort() => Skirmish.TestKit.FreePorts.Udp();
}
