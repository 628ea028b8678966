using Skirmish.Engine.Core;
using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Networking;
using Skirmish.Game.Core;
using Skirmish.Net.Client;

namespace Skirmish.Game.Lobby;

/// <summary>
/// The step from a joined room to its map, run by the network system whatever menu is showing: it
/// reads the room's map and mode once, loads the map, or leaves a room whose map this game does not
/// have and keeps the reason for the room browser.
/// </summary>
public static class MatchEntry
{
    private static readonly ContextLocal<string?> refusal = new();

    /// <summary>The scene to load for <paramref name="room"/>, or null after refusing it.</summary>
    public static string? SceneFor(NetRoom room)
    {
        var match = MatchSettings.Of(room);
        if (!match.IsPlayable)
        {
            // A room made by a modified or foreign client: back to the list rather than a menu stuck inside a room.
            refusal.Value = $"Could not enter \"{room.Name}\": its map \"{match.Map}\" is not one this game has.";
            Debug.LogWarning(refusal.Value);
            Network.LeaveRoom();
            return null;
        }
        MatchSettings.Current = match;
        return match.Map;
    }

    /// <summary>The reason the last room was refused, once; null when there is none.</summary>
    public static string? TakeRefusal()
    {
        var r = refusal.Value;
        refusal.Value = null;
        return r;
    }
}
