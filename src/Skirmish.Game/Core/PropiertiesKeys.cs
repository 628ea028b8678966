namespace Skirmish.Game.Core;

/// <summary>The game's room and player property keys.</summary>
public static class PropiertiesKeys
{
    /// <summary>Room property: the map's scene name.</summary>
    public const string MapKey = "Map";

    /// <summary>Room property: the index of the game mode chosen at creation.</summary>
    public const string GameMode = "GameMode";

    /// <summary>Room property: how many soldiers the room keeps in play with bots (0: no bots).</summary>
    public const string Bots = "Bots";

    /// <summary>Room property: the bots' difficulty, 0 easy, 1 normal, 2 hard.</summary>
    public const string BotLevel = "BotLevel";

    /// <summary>Room property: the bots' names, kills and deaths, kept by the master.</summary>
    public const string BotScores = "BotScores";

    /// <summary>Player property: kills in this room.</summary>
    public const string Kills = "Kills";

    /// <summary>Player property: deaths in this room.</summary>
    public const string Deaths = "Deaths";
}
