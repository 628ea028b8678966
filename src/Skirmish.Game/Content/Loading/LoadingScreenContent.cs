using Skirmish.Engine.Core;
using Skirmish.Game.Core;

namespace Skirmish.Game.Content.Loading;

/// <summary>What the loading screen says while a map loads: the map's name and one hint per load.</summary>
public static class LoadingScreenContent
{
    public static readonly string[] Hints =
    [
        "Press F at a car, a helicopter or an aeroplane to take the wheel; F again gets you out.",
        "The sniper rifle's scope (V) zooms in four steps with B.",
        "Crouching (Left Ctrl) steadies your aim and makes you a smaller target.",
        "Hold Tab for the scoreboard.",
        "G opens the spawn menu: drop barrels and crates, then blow them up.",
        "In Zombies, orcs shrug off bullets and blasts: keep moving and let them come to you.",
        "A fresh soldier is left alone for 3 seconds: the glowing rings round you show it.",
        "In the car, Space pulls the handbrake for tight corners.",
        "Every key can be rebound in Settings, from the main menu or the pause menu.",
        "Goblins walk a patrol round the map until they see or hear a soldier.",
    ];

    /// <summary>"City_Night" reads "City Night" on the screen.</summary>
    public static string TitleFor(string scene) => scene.Replace('_', ' ');

    public static void Register(EngineContext context)
    {
        var loading = context.Scenes.Loading;
        loading.ShowsFor = Names.Scenes.IsMap;
        loading.TitleFor = TitleFor;
        loading.Hints = Hints;
    }
}
