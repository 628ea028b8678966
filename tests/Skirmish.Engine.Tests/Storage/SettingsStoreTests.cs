/*
 * Checks that settings written by one SettingsStore are read back by another opened on the same
 * path, and that damaged or oversized data does not stop the store from working. Opening a second
 * store stands for a restart, so what it returns must have come from disk. xUnit builds a new
 * instance of the class for each test case, which gives each case its own folder, and Dispose
 * removes that folder afterwards.
 */
using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Storage;

namespace Skirmish.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "skirmish-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Inside this class the name hides System.IO.File, which is why calls to the static class are
    /// written out in full.
    /// </summary>
    private string File => Path.Combine(dir, "settings.json");

    public void Dispose()
    {
        // Deleting a missing folder throws, and the folder exists only once something has been
        // written.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_restart_and_missing_keys_read_their_default()
    {
        var first = SettingsStore.Open(File, new DebugLog());
        Assert.Equal("fallback", first.GetString("Nickname", "fallback"));
        first.SetString("Nickname", "Zoë \"the\" = sniper\n");
        first.SetInt("Volume", 7);

        var second = SettingsStore.Open(File, new DebugLog());
        Assert.Equal("Zoë \"the\" = sniper\n", second.GetString("Nickname"));
        Assert.Equal(7, second.GetInt("Volume"));
        Assert.Equal(3, second.GetInt("Nickname", 3)); // not a number: the default
        Assert.False(System.IO.File.Exists(File + ".tmp"));
    }

    /// <summary>
    /// The cases are text that does not parse, an array, a bare null, and an object holding a
    /// number where a string is expected. The last three are valid JSON, so a check for parse
    /// errors alone would let them through.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    [InlineData("{\"a\": 5}")]
    public void A_corrupt_file_is_moved_aside_logged_and_defaults_are_used(string content)
    {
        Directory.CreateDirectory(dir);
        System.IO.File.WriteAllText(File, content);
        var log = new DebugLog();

        var store = SettingsStore.Open(File, log);

        Assert.Equal("default", store.GetString("a", "default"));
        Assert.True(System.IO.File.Exists(File + ".bad"));
        Assert.Equal(content, System.IO.File.ReadAllText(File + ".bad"));
        Assert.Contains(log.Entries(), e => e.Level == LogLevel.Warning && e.Message.Contains(".bad"));

        store.SetString("a", "b"); // the game carries on and can save again
        Assert.Equal("b", SettingsStore.Open(File, new DebugLog()).GetString("a"));
    }

    [Fact]
    public void Oversized_values_are_cut_to_the_limit()
    {
        var store = SettingsStore.Open(File, new DebugLog());
        store.SetString("k", new string('x', SettingsStore.MaxValueLength + 10));
        Assert.Equal(SettingsStore.MaxValueLength, SettingsStore.Open(File, new DebugLog()).GetString("k").Length);
    }
}
