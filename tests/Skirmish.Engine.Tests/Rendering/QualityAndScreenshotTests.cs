/*
 * Checks two things the engine keeps on disk: the chosen quality level in a settings file, and
 * screenshot numbers, which are worked out from the file names in a folder. The quality test opens
 * three hosts in turn on one settings file, so a level seen by a later host has to come from that
 * file. The tests work under a temporary folder whose name is unique to the test instance, and
 * Dispose removes it.
 */
using Skirmish.Engine.Rendering;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Rendering;

public sealed class QualityAndScreenshotTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "skirmish-quality-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Not every test creates the folder, and deleting a missing one would throw.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void The_quality_level_is_stored_raises_its_event_and_a_bad_stored_value_falls_back_with_a_log_line()
    {
        var file = Path.Combine(dir, "settings.json");
        using (var host = TestHosts.Create(settingsFile: file))
        {
            var seen = new List<int>();
            host.Run(() =>
            {
                QualitySettings.Changed += seen.Add;
                QualitySettings.SetQualityLevel(0);
                QualitySettings.SetQualityLevel(0);
                QualitySettings.SetQualityLevel(99);
            });
            // Three calls give two events: the repeated 0 is silent, and 99 is clamped to the last
            // index before it is announced.
            Assert.Equal([0, QualitySettings.names.Length - 1], seen);
            host.Run(() => QualitySettings.SetQualityLevel(1));
        }
        using (var host = TestHosts.Create(settingsFile: file))
            Assert.Equal(1, host.Run(QualitySettings.GetQualityLevel));

        // The test does not create the folder itself, so this write relies on an earlier host
        // having made it.
        File.WriteAllText(file, "{\"Graphics.Quality\": \"ultra\"}");
        using (var host = TestHosts.Create(settingsFile: file))
        {
            Assert.Equal(QualitySettings.DefaultLevel, host.Run(QualitySettings.GetQualityLevel));
            Assert.Contains(host.Context.Log.Entries(), e => e.Message.Contains("'ultra' is not a quality level"));
        }
    }

    [Theory]
    [InlineData(new string[0], 0)]
    [InlineData(new[] { "SceenGrab00.png", "SceenGrab01.png" }, 2)]
    [InlineData(new[] { "SceenGrab03.png", "SceenGrab117.png", "SceenGrab12.png" }, 118)]
    // Other names never move the numbering: a different stem, letters after the stem, another extension.
    [InlineData(new[] { "SceenGrab05.png", "Other99.png", "SceenGrabX40.png", "SceenGrab50.jpg", "SceenGrab-7.png" }, 6)]
    public void The_next_screenshot_number_comes_after_the_highest_in_the_folder(string[] existing, int next)
    {
        Directory.CreateDirectory(dir);
        foreach (var f in existing) File.WriteAllText(Path.Combine(dir, f), "");
        // The numbers are compared as numbers: 117 beats 12 and gives 118, although "12" sorts
        // after "117" as text.
        Assert.Equal(next, ScreenshotFiles.NextIndex(dir, "SceenGrab"));
        Assert.Equal("SceenGrab" + (next < 10 ? "0" : "") + next + ".png", ScreenshotFiles.Name("SceenGrab", next));
    }

    [Fact]
    public void A_missing_folder_starts_at_zero() => Assert.Equal(0, ScreenshotFiles.NextIndex(Path.Combine(dir, "none"), "SceenGrab"));
}
