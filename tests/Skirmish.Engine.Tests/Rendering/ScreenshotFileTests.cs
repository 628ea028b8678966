/*
 * Checks how the next free screenshot number is worked out from the names already in a folder, and
 * how that number becomes a file name. Each case fills a temporary folder with empty files, since
 * the names alone decide the result, and Dispose deletes the folder afterwards.
 */
using Skirmish.Engine.Rendering;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Rendering;

public sealed class ScreenshotFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each one gets its own folder and sees no files
    /// from another.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "skirmish-shots-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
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
        Assert.Equal(next, ScreenshotFiles.NextIndex(dir, "SceenGrab"));
        // Numbers below 10 are padded to two digits, so 2 gives SceenGrab02.png, while 118 is
        // written as it is.
        Assert.Equal("SceenGrab" + (next < 10 ? "0" : "") + next + ".png", ScreenshotFiles.Name("SceenGrab", next));
    }

    [Fact]
    public void A_missing_folder_starts_at_zero() => Assert.Equal(0, ScreenshotFiles.NextIndex(Path.Combine(dir, "none"), "SceenGrab"));
}
