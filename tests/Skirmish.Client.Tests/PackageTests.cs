using System.Diagnostics;

namespace Skirmish.Client.Tests;

/// <summary>
/// Builds the linux-x64 player archive with scripts/package, unpacks it into an empty folder and
/// starts what it holds where no .NET can be found: no dotnet on the path, DOTNET_ROOT pointing at
/// an empty folder. The programs must run on what the archive carries, the trimmed game included
/// (its hooks, remote calls and settings are found by reflection). The shipped client takes no
/// script, so the match is played by the smoke runner built beside the archive exactly as the
/// client is (trimmed, single file, the same kept assemblies), on the archive's server.
/// </summary>
[Trait("Category", "package")]
[Trait("Category", "display")]
public sealed class PackageTests : IDisposable
{
    private static readonly string[] Expected =
    [
        "Skirmish.Client", "Skirmish.Server", "libraylib.so", "PLAYING.md",
        "fonts/DejaVuSans.ttf", "fonts/DejaVuSans-Bold.ttf",
        "licenses/raylib.txt", "licenses/raylib-cs.txt", "licenses/LiteNetLib.txt", "licenses/Jitter2.txt",
        "licenses/StackExchange.Redis.txt", "licenses/Pipelines.Sockets.Unofficial.txt",
        "licenses/Microsoft.Extensions.Logging.Abstractions.txt", "licenses/dotnet-runtime.txt",
        "licenses/dotnet-runtime-third-party-notices.txt", "licenses/DejaVu-fonts.txt",
    ];

    private readonly string work = Directory.CreateTempSubdirectory("skirmish-package-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(work, recursive: true); }
        catch (IOException) { } // a folder left in /tmp is no fault of the archive
    }

    [DisplayFact]
    public void The_linux_archive_runs_the_server_and_a_match_without_an_installed_dotnet()
    {
        var root = ProgramRunner.RepoRoot();
        var dist = Path.Combine(work, "dist");
        var smoke = Path.Combine(work, "smoke");
        var build = Run("bash", [Path.Combine(root, "scripts", "package"), "linux-x64"], root, TimeSpan.FromMinutes(15), ("PACKAGE_OUT", dist), ("PACKAGE_SMOKE", smoke));
        Assert.True(build.Code == 0, $"scripts/package failed\n{build.Output}");
        var archive = Assert.Single(Directory.GetFiles(dist, "skirmish-*-linux-x64.tar.gz"));

        var unpacked = Path.Combine(work, "unpacked");
        Directory.CreateDirectory(unpacked);
        Assert.Equal(0, Run("tar", ["-C", unpacked, "-xzf", archive], unpacked, TimeSpan.FromMinutes(2)).Code);
        var game = Assert.Single(Directory.GetDirectories(unpacked));
        var missing = Expected.Where(f => !File.Exists(Path.Combine(game, f))).ToList();
        Assert.True(missing.Count == 0, $"the archive lacks {string.Join(", ", missing)}");
        Assert.Contains("## Controls", File.ReadAllText(Path.Combine(game, "PLAYING.md")));
        // Self-contained single files: no runtime folder or loose assemblies beside them.
        Assert.Empty(Directory.GetFiles(game, "*.dll"));
        Assert.False(File.Exists(Path.Combine(game, "Skirmish.Smoke")), "the smoke runner is a test program; the archive must not carry it");

        var server = Path.Combine(game, "Skirmish.Server");
        var help = RunBare(server, ["--help"], game);
        Assert.True(help.Code == 0 && help.Output.Contains("--max-connections"), $"server --help\n{help.Output}");
        var version = RunBare(server, ["--version"], game);
        Assert.Matches(@"^Skirmish dedicated server \d+\.\d+\.\d+ \(commit ([0-9a-f]{7}|unknown)\)$", version.Output);
        var clientVersion = RunBare(Path.Combine(game, "Skirmish.Client"), ["--version"], game);
        Assert.Equal(version.Output.Replace("Skirmish dedicated server", "Skirmish"), clientVersion.Output);

        PlayAMatch(game, Path.Combine(smoke, "linux-x64"));
    }

    /// <summary>The archive's server on a loopback port, and a smoke run of the client built as the archive's into a room there.</summary>
    private void PlayAMatch(string game, string smoke)
    {
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        Assert.True(xvfb is not null || DisplayFactAttribute.HasDisplay, "xvfb-run is here but Xvfb is not on the path");
        int port = ProgramRunner.FreeUdpPort();
        using var server = StartBare(Path.Combine(game, "Skirmish.Server"), ["--port", port.ToString(), "--shards", "1"], game, null);
        Process? display = null;
        try
        {
            string? screen = Environment.GetEnvironmentVariable("DISPLAY");
            if (xvfb is not null)
            {
                // Xvfb picks a free display itself and writes its number on the named descriptor.
                display = Process.Start(new ProcessStartInfo(xvfb, ["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
                    { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
                display.ErrorDataReceived += (_, _) => { };
                display.BeginErrorReadLine();
                screen = ":" + display.StandardOutput.ReadLine()?.Trim();
            }
            Assert.True(ProgramRunner.WaitForOutput(server, "Server listening"), $"the archive's server did not start\n{ProgramRunner.OutputOf(server)}");
            var shot = Path.Combine(work, "shot.png");
            var client = RunBare(Path.Combine(smoke, "Skirmish.Smoke"),
                ["--host", "127.0.0.1", "--port", port.ToString(), "--config-dir", Path.Combine(work, "cfg"), "--nickname", "Packager", "--smoke", shot, "--frames", "20"],
                smoke, screen);
            Assert.True(client.Code == 0, $"the trimmed client's smoke run exited {client.Code}\n{client.Output}\nserver:\n{ProgramRunner.OutputOf(server)}");
            Assert.Contains("reached the avatar and the HUD", client.Output);
            Assert.Contains("the referee joined", ProgramRunner.OutputOf(server));
            ScreenChecks.ShowsAScene(PngImage.Load(shot));
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            if (display is { HasExited: false }) display.Kill();
            display?.Dispose();
        }
    }

    /// <summary>The environment of a player's machine without .NET: nothing on the path, an empty DOTNET_ROOT.</summary>
    private ProcessStartInfo Bare(string exe, string[] args, string dir, string? display)
    {
        var psi = new ProcessStartInfo(exe, args) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal) || k == "PATH").ToList())
            psi.Environment.Remove(key);
        var empty = Directory.CreateDirectory(Path.Combine(work, "no-dotnet")).FullName;
        psi.Environment["PATH"] = empty;
        psi.Environment["DOTNET_ROOT"] = empty;
        psi.Environment["HOME"] = Directory.CreateDirectory(Path.Combine(work, "home")).FullName;
        if (display is not null) psi.Environment["DISPLAY"] = display;
        return psi;
    }

    private Process StartBare(string exe, string[] args, string dir, string? display)
    {
        return ProgramRunner.Track(new Process { StartInfo = Bare(exe, args, dir, display) });
    }

    private (int Code, string Output) RunBare(string exe, string[] args, string dir, string? display = null)
    {
        var p = ProgramRunner.Track(new Process { StartInfo = Bare(exe, args, dir, display) });
        int code = ProgramRunner.Finish(p);
        return (code, ProgramRunner.OutputOf(p).Trim());
    }

    private static (int Code, string Output) Run(string exe, string[] args, string dir, TimeSpan timeout, params (string Key, string Value)[] env)
    {
        var psi = new ProcessStartInfo(exe, args) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (k, v) in env) psi.Environment[k] = v;
        var p = ProgramRunner.Track(new Process { StartInfo = psi });
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{exe} did not finish within {timeout.TotalMinutes} minutes\n{ProgramRunner.OutputOf(p)}");
        }
        p.WaitForExit();
        return (p.ExitCode, ProgramRunner.OutputOf(p));
    }
}
