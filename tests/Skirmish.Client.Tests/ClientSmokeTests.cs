using System.Diagnostics;

namespace Skirmish.Client.Tests;

/// <summary>
/// Starts the real client on the demo scene in its own process (raylib wants the main thread and
/// one window per process) under a virtual display, and checks the screenshot it saves.
/// </summary>
public sealed class ClientSmokeTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    [DisplayFact]
    public void The_demo_scene_renders_a_lit_scene_with_a_readable_hud()
    {
        var client = FindClient();
        var shot = Path.Combine(Path.GetTempPath(), $"skirmish-smoke-{Environment.ProcessId}.png");
        File.Delete(shot);

        bool hasDisplay = DisplayFactAttribute.HasDisplay;
        var xvfb = DisplayFactAttribute.XvfbRun;

        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (hasDisplay) psi.FileName = client;
        else
        {
            psi.FileName = xvfb!;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", client }) psi.ArgumentList.Add(a);
        }
        foreach (var a in new[] { "--smoke", shot, "--frames", "60" }) psi.ArgumentList.Add(a);

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"The client did not finish within {Timeout.TotalMinutes} minutes.");
        }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"client exited {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");

        var img = PngImage.Load(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));

        // Not one colour: many distinct colours across the frame.
        var colours = new HashSet<int>();
        for (int y = 0; y < img.Height; y += 7)
            for (int x = 0; x < img.Width; x += 7)
            {
                var (r, g, b) = img[x, y];
                colours.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
            }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the frame looks empty");

        // Lit and unlit areas: the night scene has both dark (sky, shade) and bright (lamps, windows) parts.
        int dark = 0, bright = 0, total = 0;
        for (int y = 0; y < img.Height; y += 4)
            for (int x = 0; x < img.Width; x += 4)
            {
                float l = img.Luma(x, y);
                if (l < 40) dark++;
                if (l > 170) bright++;
                total++;
            }
        Assert.True(dark > total / 20, $"hardly any dark pixels ({dark}/{total})");
        Assert.True(bright > total / 100, $"hardly any bright pixels ({bright}/{total})");

        // Text where the title label is: white glyph pixels beside the dark bar they sit on.
        int white = 0;
        for (int y = 22; y < 56; y++)
            for (int x = 470; x < 620; x++)
            {
                var (r, g, b) = img[x, y];
                if (r > 200 && g > 200 && b > 200) white++;
            }
        Assert.True(white > 80, $"no title text found ({white} white pixels)");
        File.Delete(shot);
    }

    private static string FindClient()
    {
        // The client is built next to this test by the project reference, in the same configuration.
        var here = AppContext.BaseDirectory;
        var config = new DirectoryInfo(here).Parent!.Name; // bin/<Config>/net10.0/
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root, "Skirmish.slnx"))) root = Path.GetDirectoryName(root);
        Assert.NotNull(root);
        var exe = Path.Combine(root!, "src", "Skirmish.Client", "bin", config, "net10.0", "Skirmish.Client");
        Assert.True(File.Exists(exe), $"the client was not built at {exe}");
        return exe;
    }
}
