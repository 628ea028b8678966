using System.Diagnostics;

namespace Skirmish.Bench.Render;

/// <summary>
/// Raylib wants its window on a process's main thread, so the benchmarks that draw run in their own
/// program (bench/Skirmish.Bench.Window); this starts it in Release, under xvfb-run when there is no display.
/// </summary>
internal static class WindowBench
{
    public static int Start(string mode, string[] args)
    {
        var root = AppContext.BaseDirectory;
        while (root is not null && !File.Exists(Path.Combine(root, "Skirmish.slnx"))) root = Path.GetDirectoryName(root);
        if (root is null) { Console.Error.WriteLine($"{mode}: cannot find the repository root (Skirmish.slnx)."); return 1; }

        var psi = new ProcessStartInfo { UseShellExecute = false, WorkingDirectory = root };
        string[] program = ["dotnet", "run", "-c", "Release", "--project", Path.Combine(root, "bench", "Skirmish.Bench.Window"), "--", mode, .. args];
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24" }) psi.ArgumentList.Add(a);
            foreach (var a in program) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = program[0];
            foreach (var a in program[1..]) psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
