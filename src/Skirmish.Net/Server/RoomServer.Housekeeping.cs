using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Server;

public sealed partial class RoomServer
{
    private void Housekeeping(double now)
    {
        List<(ServerPeer Peer, DisconnectCause Cause, string Reason)>? due = null;
        foreach (var p in _peers.Values)
        {
            if (p.Room is not null || p.InLobby) p.LastEngaged = now;
            if (!p.Proven && now - p.ConnectedAt > _settings.HandshakeTimeoutSeconds)
                (due ??= new()).Add((p, DisconnectCause.Timeout, "handshake not completed"));
            else if (!p.Ready && now - p.ConnectedAt > _settings.HelloTimeoutSeconds)
                (due ??= new()).Add((p, DisconnectCause.ProtocolViolation, "no hello in time"));
            else if (p.Ready && p.Room is null && !p.InLobby && now - p.LastEngaged > _settings.IdleTimeoutSeconds)
                (due ??= new()).Add((p, DisconnectCause.IdleTimeout, $"in neither the lobby nor a room for {_settings.IdleTimeoutSeconds:0.#} s"));
        }
        if (due is not null)
            foreach (var (p, cause, reason) in due)
            {
                try { Drop(p, cause, reason); }
                catch (Exception e) { _log.Error($"Error dropping {p}: {e}"); }
            }

        _gate.ExpireStaleAccepts(now);
        _rooms.ExpireSeats(now);
        _lobby.SweepVersions();
        _referees.Await(now);
        _peerLog.Tick();
    }

    private void DropBacklogged()
    {
        if (_out.Backlogged.Count == 0) return;
        foreach (var p in _out.Backlogged)
        {
            try { Drop(p, DisconnectCause.SlowConnection, $"more than {_settings.MaxPendingReliableMessages} reliable messages waiting to be sent"); }
            catch (Exception e) { _log.Error($"Error dropping {p}: {e}"); }
        }
        _out.Backlogged.Clear();
    }
}
