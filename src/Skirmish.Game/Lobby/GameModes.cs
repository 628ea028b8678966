using System.Globalization;

namespace Skirmish.Game.Lobby;

/// <summary>The game modes a room can be created with, by their index (the room property "GameMode").</summary>
public static class GameModes
{
    /// <summary>Index 1 turns on the enemy spawners; the others are plain matches.</summary>
    public static IReadOnlyList<string> Names { get; } = ["Deathmatch", "Zombies"];

    /// <summary>The mode's name, or "Mode N" for an index this game does not offer (an older or newer client made the room).</summary>
    public static string Describe(int mode) =>
        mode >= 0 && mode < Names.Count ? Names[mode] : "Mode " + mode.ToString(CultureInfo.InvariantCulture);
}
