using Skirmish.Engine.Core;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// The engine's quality levels, lowest first, for the current context. The chosen level is kept in
/// the stored settings under <see cref="SettingsKey"/>, so it survives a restart.
/// </summary>
public static class QualitySettings
{
    public const string SettingsKey = "Graphics.Quality";

    /// <summary>The level a context starts with when nothing valid is stored.</summary>
    public const int DefaultLevel = 2;

    public static readonly string[] names = ["Low", "Medium", "High"];

    private static readonly ContextLocal<State?> state = new();

    /// <summary>Raised with the new level index whenever the level changes in the current context.</summary>
    public static event Action<int>? Changed
    {
        add => Current.Changed += value;
        remove => Current.Changed -= value;
    }

    public static int GetQualityLevel() => Current.Level;

    /// <summary>Sets the level; an index outside <see cref="names"/> is clamped to the nearest level.</summary>
    public static void SetQualityLevel(int index)
    {
        var s = Current;
        index = Math.Clamp(index, 0, names.Length - 1);
        if (index == s.Level) return;
        s.Level = index;
        EngineContext.Current.Settings.SetInt(SettingsKey, index);
        s.Changed?.Invoke(index);
    }

    private static State Current
    {
        get
        {
            var ctx = EngineContext.Current;
            var s = state.Get(ctx);
            if (s is null) state.Set(ctx, s = new State { Level = Stored(ctx) });
            return s;
        }
    }

    private static int Stored(EngineContext ctx)
    {
        var store = ctx.Settings;
        if (!store.HasKey(SettingsKey)) return DefaultLevel;
        int level = store.GetInt(SettingsKey, -1);
        if (level >= 0 && level < names.Length) return level;
        ctx.Log.Warning($"Settings: '{store.GetString(SettingsKey)}' is not a quality level for {SettingsKey}; using {names[DefaultLevel]}.");
        return DefaultLevel;
    }

    private sealed class State
    {
        public int Level;
        public Action<int>? Changed;
    }
}
