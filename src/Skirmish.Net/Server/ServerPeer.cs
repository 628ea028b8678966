using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;

namespace Skirmish.Net.Server;

/// <summary>One connection as the server sees it; also the player while it is in a room.</summary>
internal sealed class ServerPeer
{
    public ServerPeer(int connectionId, double now)
    {
        ConnectionId = connectionId;
        ConnectedAt = now;
        LastRefill = now;
    }

    public readonly int ConnectionId;
    // Source address (for per-address limits); empty when the transport cannot tell.
    public string Address = "";
    public readonly double ConnectedAt;
    // Has sent something, so it receives at its address (a spoofed handshake never gets here).
    public bool Proven;
    // Last housekeeping pass that found it in the lobby or a room (or its hello).
    public double LastEngaged;
    // Its outbound queue is past the bound: sends stop, and it is dropped after the current handler.
    public bool Backlogged;
    public bool Ready;
    public bool Closed;
    public string GameVersion = "";
    public string Nickname = "";
    public bool InLobby;
    // Came through the in-process referee gate: code of this process, never the network.
    public bool IsRefereeLink;

    // While it holds no room seat: its place in the server's queue of who gives way to a newcomer.
    public double LastHeard;
    public bool InRoomlessQueue;
    public ServerPeer? RoomlessPrev, RoomlessNext;

    public ServerRoom? Room;
    public int Actor;
    public Dictionary<string, NetValue> Properties = new(StringComparer.Ordinal);
    // Given at join; proves a later connection is this player coming back.
    public RejoinToken Token;
    // The connection dropped but the room holds the seat until InactiveUntil: nothing is sent to it,
    // it is never master, and its objects stay its own.
    public bool Inactive;
    public double InactiveUntil;

    // The room-list revision this peer's client holds, and when it may next get a full list.
    public long ListRevision;
    public double NextSnapshotAt;

    public double Tokens = -1;
    public double LastRefill;

    // Outgoing state-stream batch, flushed at the end of each server poll.
    public PacketWriter? StreamOut;
    public bool StreamQueued;

    // Relay budget of this peer's own streams, in bytes.
    public double StreamTokens = -1;
    public double StreamRefill;
    public bool StreamBudgetLogged;

    /// <summary>How the room's other players see this one.</summary>
    public PlayerEntry ToEntry() => new(Actor, Nickname, Properties);

    public override string ToString() =>
        Room is null ? $"#{ConnectionId} '{Nickname}'" : $"#{ConnectionId} '{Nickname}' (actor {Actor} in '{Room.Name}')";
}
