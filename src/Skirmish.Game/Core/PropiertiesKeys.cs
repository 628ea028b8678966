namespace Skirmish.Game.Core;

/// <summary>The game's room and player property keys.</summary>
public static class PropiertiesKeys
{
    /// <summary>Room property: the map's scene name.</summary>
    public const string MapKey = "Map";

    /// <summary>Room property: the index of the game mode chosen at creation.</summary>
    public const string GameMode = "GameMode";

    /// <summary>Player property: kills in this room.</summary>
    public const string Kills = "Kills";

    /// <summary>Player property: deaths in this room.</summary>
    public const string Deaths = "Deaths";
}
