using Skirmish.Engine.Core;

namespace Skirmish.Engine.Rendering;

/// <summary>The current context's quality level, in the shape the settings screen uses.</summary>
public static class QualitySettings
{
    private static QualityState Q => EngineContext.Current.Rendering.Quality;

    /// <summary>The level names, cheapest first: "Low", "Medium", "High".</summary>
    public static readonly string[] names = QualityState.Levels.Select(l => l.Name).ToArray();

    public static int GetQualityLevel() => Q.Index;

    public static void SetQualityLevel(int index) => Q.Set(index);

    /// <summary>The budget of the current level.</summary>
    public static QualityLevel Current => Q.Current;

    /// <summary>Raised in the current context when its level changes.</summary>
    public static event Action? Changed
    {
        add => Q.Changed += value;
        remove => Q.Changed -= value;
    }
}
