using Skirmish.Engine.Core;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Core;

/// <summary>
/// The map and game mode of the room this client joined, read once when it joined: a later change
/// of the room's properties neither reloads the map nor switches the mode of a running match.
/// </summary>
public sealed record MatchSettings(string? Map, int GameMode)
{
    private static readonly ContextLocal<MatchSettings?> current = new();

    /// <summary>The settings of the room joined last in this context, or null before any join.</summary>
    public static MatchSettings? Current { get => current.Value; set => current.Value = value; }

    public bool IsPlayable => Names.Scenes.IsMap(Map);

    public static MatchSettings Of(NetRoom room)
    {
        var mode = room.GetProperty(PropiertiesKeys.GameMode);
        return new MatchSettings(room.GetProperty(PropiertiesKeys.MapKey).AsString, mode.TryGetInt(out int m) ? m : 0);
    }
}
