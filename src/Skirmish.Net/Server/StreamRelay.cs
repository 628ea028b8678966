using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Server;

/// <summary>
/// The hot path: remote calls relayed without decoding, state streams batched per receiver and
/// flushed once per poll, each sender's stream budget, and the last stream of every object kept
/// for whoever joins while its controller is away.
/// </summary>
internal sealed class StreamRelay
{
    private readonly ServerSettings settings;
    private readonly Func<double> clock;
    private readonly INetLog log;
    private readonly ServerStatistics statistics;
    private readonly ServerOutbox outbox;
    private readonly RoomRecording recording;
    private readonly CallGuard guard;
    private readonly PacketWriter relay = new(1024);
    private readonly List<ServerPeer> streamQueue = new();

    public StreamRelay(ServerSettings settings, Func<double> clock, INetLog log, ServerStatistics statistics,
        ServerOutbox outbox, RoomRecording recording, CallGuard guard)
    {
        this.settings = settings;
        this.clock = clock;
        this.log = log;
        this.statistics = statistics;
        this.outbox = outbox;
        this.recording = recording;
        this.guard = guard;
    }

    public void OnRpc(ServerPeer peer, ref PacketReader r, ReadOnlySpan<byte> body)
    {
        var methodAndArgs = RpcMessage.Check(ref r, out var viewId, out var target);
        if (!r.ExpectEnd() || peer.Room is not { } room) return;
        if (!ProtocolLimits.IsSceneViewId(viewId) && !room.Objects.ContainsKey(viewId)) return; // destroyed meanwhile
        if (guard.On && !guard.MaySend(peer, room, viewId, body[methodAndArgs])) return;

        // Relay without decoding: the method and arguments were checked in place and are copied as they are.
        relay.Reset();
        RpcReceivedMessage.WriteRelay(relay, viewId, peer.Actor, target, body[methodAndArgs]);
        if (target == RpcTarget.Master)
        {
            if (room.Master is { } master) { outbox.SendRaw(master, relay.Span, NetDelivery.Reliable); statistics.RpcsRelayed++; }
            return;
        }
        recording.Record(room, relay.Span);
        foreach (var p in room.Players)
        {
            if (p == peer) continue;
            outbox.SendRaw(p, relay.Span, NetDelivery.Reliable);
            statistics.RpcsRelayed++;
        }
    }

    public void OnStreams(ServerPeer peer, ref PacketReader r)
    {
        var room = peer.Room;
        var limit = outbox.StreamBatchLimit;
        while (r.Ok && r.Remaining > 0)
        {
            var payload = StreamsMessage.ReadEntry(ref r, out var viewId);
            if (!r.Ok) return;
            if (room is null) continue; // streams still in flight after leaving
            if (room.ControllerOf(viewId) != peer.Actor) { statistics.Unauthorized++; continue; }
            if (!peer.IsRefereeLink && !TakeStreamBudget(peer, payload.Length)) continue;
            KeepLastStream(room, viewId, peer.Actor, payload);
            recording.RecordStream(room, viewId, peer.Actor, payload);
            foreach (var p in room.Players)
            {
                if (p == peer) continue;
                var w = p.StreamOut ??= new PacketWriter(limit + 16);
                var entry = StreamsReceivedMessage.EntryOverhead + payload.Length;
                if (w.Length > 0 && w.Length + entry > limit) SendStreamBatch(p);
                if (w.Length == 0) StreamsReceivedMessage.Begin(w);
                StreamsReceivedMessage.WriteEntry(w, viewId, peer.Actor, payload);
                statistics.StreamsRelayed++;
                if (!p.StreamQueued) { p.StreamQueued = true; streamQueue.Add(p); }
            }
        }
    }

    /// <summary>Sends every stream batch this poll filled.</summary>
    public void Flush()
    {
        foreach (var p in streamQueue)
        {
            p.StreamQueued = false;
            SendStreamBatch(p);
        }
        streamQueue.Clear();
    }

    /// <summary>
    /// The last state of every object whose controller is away: nobody streams it until that
    /// player is back, so a joiner or a player coming back would otherwise see it where it was made, or where it last saw it.
    /// </summary>
    public void SendStillStreams(ServerPeer peer, ServerRoom room)
    {
        var limit = outbox.StreamBatchLimit;
        PacketWriter? w = null;
        foreach (var obj in room.Objects.Values)
        {
            if (obj.LastStream is null) continue;
            var controller = obj.Owner != 0 ? obj.Owner : room.MasterActor;
            if (room.FindPlayer(controller) is not { Inactive: true }) continue;
            w ??= new PacketWriter(limit + 16);
            if (w.Length > 0 && w.Length + StreamsReceivedMessage.EntryOverhead + obj.LastStreamLength > limit)
            {
                outbox.SendRaw(peer, w.Span, NetDelivery.Reliable);
                w.Reset();
            }
            if (w.Length == 0) StreamsReceivedMessage.Begin(w);
            StreamsReceivedMessage.WriteEntry(w, obj.ViewId, controller, obj.LastStream.AsSpan(0, obj.LastStreamLength));
        }
        if (w is { Length: > 1 }) outbox.SendRaw(peer, w.Span, NetDelivery.Reliable);
    }

    /// <summary>Charges one entry to its sender's relay budget; false (the entry is dropped) when it is spent.</summary>
    private bool TakeStreamBudget(ServerPeer peer, int payloadBytes)
    {
        var now = clock();
        var rate = (double)settings.StreamBytesPerSecondPerSender;
        var burst = Math.Max(rate / 4, ProtocolLimits.MaxStreamPayloadBytes + 8);
        if (peer.StreamTokens < 0) peer.StreamTokens = burst;
        peer.StreamTokens = Math.Min(burst, peer.StreamTokens + (now - peer.StreamRefill) * rate);
        peer.StreamRefill = now;
        var cost = payloadBytes + 8;
        if (peer.StreamTokens >= cost)
        {
            peer.StreamTokens -= cost;
            return true;
        }
        statistics.StreamsOverBudget++;
        if (!peer.StreamBudgetLogged)
        {
            peer.StreamBudgetLogged = true;
            log.Info($"{peer} streams more than {settings.StreamBytesPerSecondPerSender} bytes per second; the excess is dropped");
        }
        return false;
    }

    private void SendStreamBatch(ServerPeer p)
    {
        if (p.StreamOut is not { Length: > 1 } w) return;
        if (!p.Closed) outbox.SendRaw(p, w.Span, NetDelivery.Sequenced);
        w.Reset();
    }

    private static void KeepLastStream(ServerRoom room, int viewId, int sender, ReadOnlySpan<byte> payload)
    {
        if (!room.Objects.TryGetValue(viewId, out var obj)) return;
        obj.LastStreamSender = sender;
        if (obj.LastStream is null || obj.LastStream.Length < payload.Length) obj.LastStream = new byte[Math.Max(payload.Length, 64)];
        payload.CopyTo(obj.LastStream);
        obj.LastStreamLength = payload.Length;
    }
}
