using System.Diagnostics;

namespace Skirmish.Bench.Render;

/// <summary>
/// Raylib wants its window on a process's main thread, so the render benchmark runs inside the
/// client (<c>--bench-render</c>); this starts it in Release, under xvfb-run when there is no display.
/// </summary>
public sealed class RenderBench : IBenchMode
{
    public string Name => "render";
    public string Description => "fps of 2,000 lit mesh renderers and 32 point lights vs a clear-only loop (1280x720)";

    public int Run(string[] args)
    {
        var root = AppContext.BaseDirectory;
        while (root is not null && !File.Exists(Path.Combine(root, "Skirmish.slnx"))) root = Path.GetDirectoryName(root);
        if (root is null) { Console.Error.WriteLine("render: cannot find the repository root (Skirmish.slnx)."); return 1; }

        var psi = new ProcessStartInfo { UseShellExecute = false, WorkingDirectory = root };
        string[] client = ["dotnet", "run", "-c", "Release", "--project", Path.Combine(root, "src", "Skirmish.Client"), "--", "--bench-render", .. args];
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24" }) psi.ArgumentList.Add(a);
            foreach (var a in client) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = client[0];
            foreach (var a in client[1..]) psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
