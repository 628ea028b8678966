using Skirmish.Engine.Core;
using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Storage;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// One context's quality level: the list of levels, the chosen one (stored in the settings under
/// <see cref="SettingsKey"/>), and a notice when it changes. Read through <see cref="QualitySettings"/>.
/// </summary>
public sealed class QualityState
{
    public const string SettingsKey = "Graphics.Quality";

    /// <summary>The levels, cheapest first; the index is what is stored.</summary>
    public static readonly IReadOnlyList<QualityLevel> Levels =
    [
        new("Low", DrawDistance: 90f, DetailDistance: 60f, LightsPerObject: 2, ParticleScale: 0.35f, RenderScale: 0.5f, MinPixels: 5f, LodDistance: 5f, Specular: false, PaletteBatching: true),
        new("Medium", DrawDistance: 140f, DetailDistance: 90f, LightsPerObject: 4, ParticleScale: 0.65f, RenderScale: 0.75f, MinPixels: 3f, LodDistance: 12f, PaletteBatching: true),
        new("High", DrawDistance: 250f, DetailDistance: 120f, LightsPerObject: 8, ParticleScale: 1f, RenderScale: 1f, MinPixels: 1.5f, LodDistance: 20f, PaletteBatching: true),
    ];

    /// <summary>The level used until one is stored: the best, which the start-up measurement steps down from.</summary>
    public static int DefaultIndex => Levels.Count - 1;

    private readonly Func<SettingsStore> settings;
    private readonly DebugLog log;
    private int index = -1;
    private bool stored;

    public QualityState(Func<SettingsStore> settings, DebugLog log)
    {
        this.settings = settings;
        this.log = log;
    }

    public event Action? Changed;

    public int Index
    {
        get
        {
            if (index < 0) Load();
            return index;
        }
    }

    public QualityLevel Current => Levels[Index];

    /// <summary>Whether a level was stored (chosen by the player or by the start-up measurement).</summary>
    public bool IsStored
    {
        get
        {
            if (index < 0) Load();
            return stored;
        }
    }

    /// <summary>Chooses and stores a level; an index outside the list is clamped into it with a log line.</summary>
    public void Set(int level)
    {
        if (level < 0 || level >= Levels.Count)
        {
            int clamped = Math.Clamp(level, 0, Levels.Count - 1);
            log.Warning($"Quality level {level} does not exist; using {Levels[clamped].Name}.");
            level = clamped;
        }
        int before = Index;
        stored = true;
        settings().SetInt(SettingsKey, level);
        index = level;
        if (before != level) Changed?.Invoke();
    }

    /// <summary>Uses a level for now without storing it (the start-up measurement trying the next one down).</summary>
    public void Try(int level)
    {
        int before = Index;
        index = Math.Clamp(level, 0, Levels.Count - 1);
        if (before != index) Changed?.Invoke();
    }

    /// <summary>Forgets the loaded value, so the next read takes the settings store's again.</summary>
    public void Reload() => index = -1;

    private void Load()
    {
        var store = settings();
        stored = false;
        index = DefaultIndex;
        if (!store.HasKey(SettingsKey)) return;
        var raw = store.GetString(SettingsKey);
        if (int.TryParse(raw, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int i) && i >= 0 && i < Levels.Count)
        {
            index = i;
            stored = true;
            return;
        }
        log.Warning($"Settings: '{SettingsKey}' is '{raw}', not a quality level from 0 to {Levels.Count - 1}; using {Levels[index].Name}.");
    }
}
