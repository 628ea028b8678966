using System.Globalization;
using System.Text.Json;
using Skirmish.Engine.Diagnostics;

namespace Skirmish.Engine.Storage;

/// <summary>
/// The stored settings: string keys and values, read with a default. Every change is written at once,
/// atomically (a temporary file renamed over the old one), so a crash never leaves half a file. A
/// missing file means defaults; an unreadable one is moved aside to "&lt;name&gt;.bad", logged, and the
/// game goes on with defaults.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>Longest key and value kept; longer ones are cut, so a bad caller cannot grow the file without bound.</summary>
    public const int MaxKeyLength = 256;
    public const int MaxValueLength = 16 * 1024;
    public const int MaxEntries = 1024;
    private const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly DebugLog log;

    private SettingsStore(string? path, DebugLog log)
    {
        FilePath = path;
        this.log = log;
    }

    /// <summary>The file the settings live in; null when they are kept in memory only.</summary>
    public string? FilePath { get; }

    public static SettingsStore InMemory(DebugLog log) => new(null, log);

    /// <summary>Opens (or starts) the settings file at <paramref name="path"/>.</summary>
    public static SettingsStore Open(string path, DebugLog log)
    {
        var store = new SettingsStore(Path.GetFullPath(path), log);
        store.Load();
        return store;
    }

    /// <summary>The per-user settings file: $XDG_CONFIG_HOME (or ~/.config, or the platform's app-data folder)/skirmish/settings.json.</summary>
    public static string DefaultPath(string appFolder = "skirmish")
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(config))
            config = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrWhiteSpace(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, appFolder, "settings.json");
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) ? v : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)
            ? f : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = Cut(key, MaxKeyLength);
        value = Cut(value ?? "", MaxValueLength);
        if (values.TryGetValue(key, out var old) && old == value) return;
        if (!values.ContainsKey(key) && values.Count >= MaxEntries)
        {
            log.Warning($"Settings: not storing '{key}', the store already holds {MaxEntries} entries.");
            return;
        }
        values[key] = value;
        Save();
    }

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));
    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        values.Clear();
        Save();
    }

    public IReadOnlyDictionary<string, string> Snapshot() => new Dictionary<string, string>(values, StringComparer.Ordinal);

    /// <summary>Writes the settings now; changes already do this, so callers rarely need it.</summary>
    public void Save()
    {
        if (FilePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var temp = FilePath + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, values);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Settings could not be saved to {FilePath}: {e.Message}");
        }
    }

    private void Load()
    {
        if (FilePath is null || !File.Exists(FilePath)) return;
        try
        {
            var info = new FileInfo(FilePath);
            if (info.Length > MaxFileBytes) throw new InvalidDataException($"the file is {info.Length} bytes, more than settings ever need");
            using var stream = File.OpenRead(FilePath);
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(stream)
                       ?? throw new InvalidDataException("the file holds no settings object");
            foreach (var (k, v) in read)
            {
                if (values.Count >= MaxEntries) break;
                if (k is null || v is null) continue;
                values[Cut(k, MaxKeyLength)] = Cut(v, MaxValueLength);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            values.Clear();
            var bad = FilePath + ".bad";
            try { File.Move(FilePath, bad, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { bad = "(could not move it aside)"; }
            log.Warning($"Settings file {FilePath} could not be read ({e.Message}); it was moved to {bad} and defaults are used.");
        }
    }

    private static string Cut(string s, int max) => s.Length <= max ? s : s[..max];
}
