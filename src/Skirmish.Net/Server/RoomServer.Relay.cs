using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Server;

public sealed partial class RoomServer
{
    private void OnRpc(ServerPeer peer, ref PacketReader r, ReadOnlySpan<byte> body)
    {
        var methodAndArgs = RpcMessage.Check(ref r, out var viewId, out var target);
        if (!r.ExpectEnd() || peer.Room is not { } room) return;
        if (!ProtocolLimits.IsSceneViewId(viewId) && !room.Objects.ContainsKey(viewId)) return; // destroyed meanwhile
        if (_callRules is not null && !MaySend(peer, room, viewId, body[methodAndArgs])) return;

        // Relay without decoding: the method and arguments were checked in place and are copied as they are.
        _relay.Reset();
        RpcReceivedMessage.WriteRelay(_relay, viewId, peer.Actor, target, body[methodAndArgs]);
        if (target == RpcTarget.Master)
        {
            if (room.Master is { } master) { _out.SendRaw(master, _relay.Span, NetDelivery.Reliable); Statistics.RpcsRelayed++; }
            return;
        }
        _recording.Record(room, _relay.Span);
        foreach (var p in room.Players)
        {
            if (p == peer) continue;
            _out.SendRaw(p, _relay.Span, NetDelivery.Reliable);
            Statistics.RpcsRelayed++;
        }
    }

    private void OnStreams(ServerPeer peer, ref PacketReader r)
    {
        var room = peer.Room;
        var limit = Math.Min(_transport.MaxSequencedSize, ProtocolLimits.MaxUnreliableBatchBytes);
        while (r.Ok && r.Remaining > 0)
        {
            var payload = StreamsMessage.ReadEntry(ref r, out var viewId);
            if (!r.Ok) return;
            if (room is null) continue; // streams still in flight after leaving
            if (room.ControllerOf(viewId) != peer.Actor) { Statistics.Unauthorized++; continue; }
            if (!peer.IsRefereeLink && !TakeStreamBudget(peer, payload.Length)) continue;
            KeepLastStream(room, viewId, peer.Actor, payload);
            _recording.RecordStream(room, viewId, peer.Actor, payload);
            foreach (var p in room.Players)
            {
                if (p == peer) continue;
                var w = p.StreamOut ??= new PacketWriter(limit + 16);
                var entry = StreamsReceivedMessage.EntryOverhead + payload.Length;
                if (w.Length > 0 && w.Length + entry > limit) SendStreamBatch(p);
                if (w.Length == 0) StreamsReceivedMessage.Begin(w);
                StreamsReceivedMessage.WriteEntry(w, viewId, peer.Actor, payload);
                Statistics.StreamsRelayed++;
                if (!p.StreamQueued) { p.StreamQueued = true; _streamQueue.Add(p); }
            }
        }
    }

    /// <summary>Charges one entry to its sender's relay budget; false (the entry is dropped) when it is spent.</summary>
    private bool TakeStreamBudget(ServerPeer peer, int payloadBytes)
    {
        var now = _clock();
        var rate = (double)_settings.StreamBytesPerSecondPerSender;
        // A token bucket that holds a quarter second of the rate, but at least enough for one
        // entry of the largest payload. At 40000 bytes per second it gains 2000 in 0.05 s, and a
        // payload of 92 bytes costs 100.
        var burst = Math.Max(rate / 4, ProtocolLimits.MaxStreamPayloadBytes + 8);
        // Negative means not used yet: the bucket starts full. Spending never takes it below zero.
        if (peer.StreamTokens < 0) peer.StreamTokens = burst;
        peer.StreamTokens = Math.Min(burst, peer.StreamTokens + (now - peer.StreamRefill) * rate);
        peer.StreamRefill = now;
        var cost = payloadBytes + 8;
        if (peer.StreamTokens >= cost)
        {
            peer.StreamTokens -= cost;
            return true;
        }
        Statistics.StreamsOverBudget++;
        if (!peer.StreamBudgetLogged)
        {
            peer.StreamBudgetLogged = true;
            _log.Info($"{peer} streams more than {_settings.StreamBytesPerSecondPerSender} bytes per second; the excess is dropped");
        }
        return false;
    }

    private void SendStreamBatch(ServerPeer p)
    {
        if (p.StreamOut is not { Length: > 1 } w) return;
        if (!p.Closed) _out.SendRaw(p, w.Span, NetDelivery.Sequenced);
        w.Reset();
    }

    private void FlushStreams()
    {
        foreach (var p in _streamQueue)
        {
            p.StreamQueued = false;
            SendStreamBatch(p);
        }
        _streamQueue.Clear();
    }
}
