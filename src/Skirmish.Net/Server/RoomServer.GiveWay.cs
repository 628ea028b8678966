using Skirmish.Net.Protocol;

namespace Skirmish.Net.Server;

public sealed partial class RoomServer
{
    // Connections without a room seat, silent longest first: who gives way to a newcomer when full.
    private readonly RoomlessQueue _roomless = new();

    /// <summary>Connections without a room seat (the lobby's included).</summary>
    public int RoomlessCount => _roomless.Count;

    private void TouchRoomless(ServerPeer peer, double now)
    {
        if (peer.IsRefereeLink) return; // the server's own referees never give way
        if (!peer.InRoomlessQueue) _limits?.AdjustRoomless(1);
        _roomless.Touch(peer, now);
    }

    private void LeaveRoomless(ServerPeer peer)
    {
        if (!peer.InRoomlessQueue) return;
        _roomless.Remove(peer);
        _limits?.AdjustRoomless(-1);
    }

    /// <summary>
    /// The server is full: closes the connection without a room seat that has been silent longest,
    /// if it has been silent long enough. <see cref="DisconnectCause.None"/> when a slot was freed;
    /// <see cref="DisconnectCause.ServerBusy"/> when only younger ones hold no seat (the newcomer's
    /// retries get in once one is old enough); <see cref="DisconnectCause.ServerFull"/> when every
    /// connection holds a seat.
    /// </summary>
    private DisconnectCause GiveWay()
    {
        if (_roomless.Oldest is not { } oldest) return DisconnectCause.ServerFull;
        if (_clock() - oldest.LastHeard < _settings.RoomlessGiveWaySeconds) return DisconnectCause.ServerBusy;
        GiveWay(oldest, "the server is full");
        return DisconnectCause.None;
    }

    private void GiveWay(ServerPeer peer, string why)
    {
        Statistics.GaveWay++;
        var reason = $"{why}; silent for {_clock() - peer.LastHeard:0.#} s without a room seat";
        _peerLog.Write(DropReasons[(int)DisconnectCause.MadeRoomForNewcomer], $"Disconnecting {peer} to let a newcomer in: {reason}", Logging.NetLogLevel.Info);
        Close(peer, DisconnectCause.MadeRoomForNewcomer, reason);
    }

    /// <summary>Serves another shard's request to free a slot, when this shard has a connection to give.</summary>
    private void ServeEvictions()
    {
        if (_limits is not { EvictionsWanted: > 0 } limits || _roomless.Oldest is not { } oldest) return;
        if (_clock() - oldest.LastHeard < _settings.RoomlessGiveWaySeconds || !limits.TryTakeEviction()) return;
        GiveWay(oldest, "another shard of this server is full");
    }
}
