using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;
using Skirmish.Net.Recording;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Replay;

/// <summary>
/// A client transport with a recording on the far side instead of a server: the room client
/// connects, says hello and asks to join as it always does, and receives the room as a spectator
/// did: the keyframe at or before the start, then every recorded message up to <see cref="TimeMs"/>.
/// What the client sends goes nowhere. Poll-based and single-threaded like every transport.
/// </summary>
public sealed class ReplayTransport : INetTransport
{
    private const int Connection = 1;
    private readonly MatchRecording recording;
    private readonly int keyframe;
    private readonly Queue<(ReadOnlyMemory<byte> Data, NetDelivery Delivery)> outbox = new();
    private ITransportHandler? handler;
    private bool connectPending;
    private bool joined;
    private int next;

    /// <summary>Plays <paramref name="recording"/> from the keyframe at or before <paramref name="startMs"/>.</summary>
    public ReplayTransport(MatchRecording recording, long startMs = 0)
    {
        this.recording = recording;
        keyframe = recording.KeyframeAtOrBefore(startMs);
        next = keyframe + 1;
        TimeMs = recording.Frames[keyframe].TimeMs;
    }

    /// <summary>Recorded messages up to this time (milliseconds since the match began) are delivered at the next poll.</summary>
    public long TimeMs { get; set; }

    /// <summary>When the room state this playback began from was taken.</summary>
    public long StartMs => recording.Frames[keyframe].TimeMs;

    /// <summary>The client asked to join and got the room.</summary>
    public bool Joined => joined;

    /// <summary>Everything recorded has been delivered.</summary>
    public bool AtEnd => next >= recording.Frames.Count;

    /// <inheritdoc />
    public int LocalPort => 0;

    /// <inheritdoc />
    public int MaxSequencedSize => 1200;

    /// <inheritdoc />
    public void Listen(ITransportHandler handler, int port) => throw new NotSupportedException("a recording is played, not served");

    /// <inheritdoc />
    public int Connect(ITransportHandler handler, string host, int port, string key)
    {
        this.handler = handler;
        connectPending = true;
        return Connection;
    }

    /// <inheritdoc />
    public void Poll()
    {
        if (handler is null) return;
        if (connectPending)
        {
            connectPending = false;
            handler.OnConnected(Connection);
        }
        while (outbox.TryDequeue(out var m)) handler.OnReceived(Connection, m.Data.Span, m.Delivery);
        if (!joined) return;
        var frames = recording.Frames;
        while (next < frames.Count && frames[next].TimeMs <= TimeMs)
        {
            var f = frames[next++];
            // Later keyframes repeat what the messages before them already built.
            if (f.IsKeyframe) continue;
            handler.OnReceived(Connection, f.Body.Span, DeliveryOf(f.Body.Span));
        }
    }

    /// <inheritdoc />
    public void Send(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        if (data.IsEmpty) return;
        switch ((MessageKind)data[0])
        {
            case MessageKind.Hello:
                var w = new PacketWriter(8);
                new WelcomeMessage(ProtocolLimits.ProtocolVersion).Write(w);
                outbox.Enqueue((w.ToArray(), NetDelivery.Reliable));
                break;
            case MessageKind.JoinRoom or MessageKind.CreateRoom when !joined:
                joined = true;
                foreach (var m in MatchRecording.KeyframeMessages(recording.Frames[keyframe]))
                    outbox.Enqueue((m, DeliveryOf(m.Span)));
                break;
        }
    }

    private static NetDelivery DeliveryOf(ReadOnlySpan<byte> message) =>
        message[0] == (byte)MessageKind.StreamsReceived ? NetDelivery.Sequenced : NetDelivery.Reliable;

    /// <inheritdoc />
    public void Disconnect(int connectionId, ReadOnlySpan<byte> payload) => handler = null;

    /// <inheritdoc />
    public string RemoteAddress(int connectionId) => "";

    /// <inheritdoc />
    public int PendingReliable(int connectionId) => 0;

    /// <inheritdoc />
    public void Flush() { }

    /// <inheritdoc />
    public void WaitForInput(int timeoutMs) { }

    /// <inheritdoc />
    public void Dispose() => handler = null;
}
