using Skirmish.Net.Protocol;

namespace Skirmish.Net.Client;

/// <summary>Options of a room being created.</summary>
public sealed class RoomOptions
{
    /// <summary>Most players (0 = the server's maximum).</summary>
    public int MaxPlayers { get; init; }

    /// <summary>Whether the room appears in the lobby's list.</summary>
    public bool IsVisible { get; init; } = true;

    /// <summary>Whether players can join.</summary>
    public bool IsOpen { get; init; } = true;

    /// <summary>
    /// How long the room holds a dropped player's seat (actor, properties, objects) for it to come
    /// back, in seconds; 0 = a drop is a leave.
    /// </summary>
    public int PlayerTtlSeconds { get; init; } = 30;

    /// <summary>Initial custom room properties.</summary>
    public IReadOnlyDictionary<string, NetValue>? CustomProperties { get; init; }

    /// <summary>Keys of <see cref="CustomProperties"/> that the lobby's room list shows.</summary>
    public IReadOnlyList<string>? LobbyPropertyKeys { get; init; }
}
