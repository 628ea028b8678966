using Skirmish.Net.Protocol;

namespace Skirmish.Net.Server;

/// <summary>What the lobby knows of one room: an immutable snapshot published to an <see cref="IRoomDirectory"/>.</summary>
public sealed record RoomListing(
    string GameVersion,
    string Name,
    int PlayerCount,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    IReadOnlyDictionary<string, NetValue> LobbyProperties)
{
    /// <summary>
    /// Address of the server process that holds the room, for directories shared by several
    /// processes; null means this process.
    /// </summary>
    public string? ServerAddress { get; init; }
}
