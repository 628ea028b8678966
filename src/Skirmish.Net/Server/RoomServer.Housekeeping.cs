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

        // An accept LiteNetLib never reported connected must not hold its slot for ever.
        List<string>? stale = null;
        foreach (var (address, slots) in _addresses)
        {
            if (slots.InFlight == 0 || now - slots.LastAccept <= _settings.HandshakeTimeoutSeconds * 2) continue;
            _acceptsInFlight -= slots.InFlight;
            slots.InFlight = 0;
            Publish(address, slots);
            if (slots.IsEmpty) (stale ??= new()).Add(address);
        }
        if (stale is not null)
            foreach (var a in stale) _addresses.Remove(a);
        ExpireSeats(now);
        _lobby.SweepVersions();
        AwaitReferees(now);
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
