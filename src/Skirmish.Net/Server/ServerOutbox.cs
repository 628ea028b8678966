using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Server;

/// <summary>
/// Everything the server sends goes out here: one shared writer for composed messages, the send
/// counters, the bound on each peer's reliable backlog, and the room recording of what a room hears.
/// </summary>
internal sealed class ServerOutbox
{
    private readonly INetTransport transport;
    private readonly ServerSettings settings;
    private readonly ServerStatistics statistics;
    private readonly AggregatedLog peerLog;
    private readonly RoomRecording recording;
    private readonly PacketWriter w = new(1024);
    private readonly List<ServerPeer> backlogged = new();

    public ServerOutbox(INetTransport transport, ServerSettings settings, ServerStatistics statistics, AggregatedLog peerLog, RoomRecording recording)
    {
        this.transport = transport;
        this.settings = settings;
        this.statistics = statistics;
        this.peerLog = peerLog;
        this.recording = recording;
    }

    /// <summary>Peers whose reliable backlog went past the bound; the server drops them after the current handler.</summary>
    public List<ServerPeer> Backlogged => backlogged;

    /// <summary>The largest batch of unreliable stream entries one datagram carries.</summary>
    public int StreamBatchLimit => Math.Min(transport.MaxSequencedSize, ProtocolLimits.MaxUnreliableBatchBytes);

    /// <summary>Encodes a message into the shared writer, for <see cref="Send"/> or <see cref="Broadcast"/>.</summary>
    public void Compose<T>(in T message) where T : struct, IMessage<T>
    {
        w.Reset();
        message.Write(w);
    }

    /// <summary>Sends the composed message to one peer.</summary>
    public void Send(ServerPeer peer) => SendRaw(peer, w.Span, NetDelivery.Reliable);

    public void SendRaw(ServerPeer peer, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        if (peer.Closed || peer.Backlogged) return;
        transport.Send(peer.ConnectionId, data, delivery);
        statistics.MessagesSent++;
        statistics.BytesSent += data.Length;
        if (delivery == NetDelivery.Reliable && transport.PendingReliable(peer.ConnectionId) > settings.MaxPendingReliableMessages)
        {
            // Dropped after the current handler: it may be walking the room this peer sits in.
            peer.Backlogged = true;
            backlogged.Add(peer);
        }
    }

    /// <summary>Sends the composed message to the room's players (but <paramref name="except"/>), and records it once.</summary>
    public void Broadcast(ServerRoom room, ServerPeer? except)
    {
        recording.Record(room, w.Span);
        foreach (var p in room.Players)
            if (p != except) SendRaw(p, w.Span, NetDelivery.Reliable);
    }

    /// <summary>
    /// Tells the sender its request was refused and why. Refusals do not disconnect: they answer
    /// requests that are well formed but go past a shared limit or the sender's rights.
    /// </summary>
    /// <param name="phrase">One of <see cref="RefusalPhrases"/>: what the line is counted under in the peer log.</param>
    public void Refuse(ServerPeer peer, MessageKind operation, int viewId, string phrase, string reason)
    {
        statistics.Refusals++;
        Compose(new RefusedMessage(operation, viewId, reason));
        Send(peer);
        peerLog.Write(phrase, $"Refused {operation} from {peer}: {reason}");
    }

    public void JoinFailed(ServerPeer peer, JoinFailureReason reason, string message)
    {
        Compose(new JoinFailedMessage(reason, message));
        Send(peer);
        // A full or closed room is an everyday answer, so it is information, counted like the refusals.
        peerLog.Write(RefusalPhrases.JoinFailed(reason), $"Join failed for {peer}: {reason} ({message})", NetLogLevel.Info);
    }
}
