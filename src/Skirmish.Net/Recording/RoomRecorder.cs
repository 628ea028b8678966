using System.Buffers;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Recording;

/// <summary>
/// One room's recording on the relay's side: frames are appended to a pooled chunk, and a full
/// chunk goes to the <see cref="RecordingWriter"/>. Costs a copy per message and nothing else on
/// the relay's thread; touched only by that thread.
/// </summary>
public sealed class RoomRecorder
{
    /// <summary>A chunk is handed over once it holds this much.</summary>
    public const int ChunkBytes = 32 * 1024;

    private readonly RecordingWriter writer;
    private readonly long id;
    private readonly double startedAt;
    private readonly Dictionary<int, string> playerNames = new();
    // The latest stream of each scene view: the server keeps those of created objects, not of scene views.
    private readonly Dictionary<int, SceneStream> sceneStreams = new();
    private byte[] chunk;
    private int length;
    private long frames;
    private int chunkFrames;
    private double lastTime;

    public RoomRecorder(RecordingWriter writer, RecordingHeader header, double now)
    {
        this.writer = writer;
        startedAt = now;
        lastTime = now;
        id = writer.Open(header);
        chunk = ArrayPool<byte>.Shared.Rent(ChunkBytes + RecordingFormat.MaxFrameBytes / 8);
    }

    /// <summary>False once the recording was dropped (the writer could not keep up) or ended.</summary>
    public bool Active { get; private set; } = true;

    /// <summary>When the next keyframe is due, on the server's clock.</summary>
    public double NextKeyframe { get; set; }

    /// <summary>The latest stream of a scene view: its sender and payload (a buffer grown as needed, then reused).</summary>
    public sealed class SceneStream
    {
        public int Sender;
        public byte[] Buffer = [];
        public int Length;
        public ReadOnlySpan<byte> Payload => Buffer.AsSpan(0, Length);
    }

    /// <summary>The latest streams of the room's scene views, for keyframes.</summary>
    public IReadOnlyDictionary<int, SceneStream> SceneStreams => sceneStreams;

    /// <summary>Notes a player of the match for the summary (the latest nickname wins).</summary>
    public void NotePlayer(int actor, string nickName) => playerNames[actor] = nickName;

    /// <summary>Records one message as every player in the room received it.</summary>
    public void Message(ReadOnlySpan<byte> message, double now) => Frame(RecordingFormat.MessageFrame, message, now);

    /// <summary>Records one stream entry, as a batch of its own.</summary>
    public void Stream(int viewId, int sender, ReadOnlySpan<byte> payload, double now)
    {
        if (!Active) return;
        if (ProtocolLimits.IsSceneViewId(viewId)) KeepSceneStream(viewId, sender, payload);
        var bodyLength = 1 + VarSize((uint)viewId) + VarSize((uint)sender) + VarSize((uint)payload.Length) + payload.Length;
        var span = BeginFrame(RecordingFormat.MessageFrame, bodyLength, now);
        var at = 0;
        span[at++] = (byte)MessageKind.StreamsReceived;
        at += PutVar(span[at..], (uint)viewId);
        at += PutVar(span[at..], (uint)sender);
        at += PutVar(span[at..], (uint)payload.Length);
        payload.CopyTo(span[at..]);
        EndFrame();
    }

    /// <summary>Records a keyframe: the messages (each v length + bytes) that bring a newcomer up to date.</summary>
    public void Keyframe(ReadOnlySpan<byte> messages, double now)
    {
        Frame(RecordingFormat.KeyFrame, messages, now);
        // Seeking starts at a keyframe: it opens a chunk of its own, so the chunks before can go.
        HandOver();
    }

    /// <summary>Ends the recording and keeps it.</summary>
    public void End(double now)
    {
        if (!Active) return;
        HandOver();
        if (!Active) return;
        Active = false;
        ArrayPool<byte>.Shared.Return(chunk);
        var players = playerNames.OrderBy(p => p.Key).Select(p => new RecordedPlayer(p.Key, p.Value)).ToList();
        writer.Close(id, new RecordingSummary(Millis(Math.Max(now, lastTime)), frames, players));
    }

    private void Frame(byte kind, ReadOnlySpan<byte> body, double now)
    {
        if (!Active) return;
        if (body.Length > RecordingFormat.MaxFrameBytes)
        {
            Drop($"a frame of {body.Length} bytes is past the limit");
            return;
        }
        body.CopyTo(BeginFrame(kind, body.Length, now));
        EndFrame();
    }

    private Span<byte> BeginFrame(byte kind, int bodyLength, double now)
    {
        var need = 1 + 10 + 5 + bodyLength;
        if (length > 0 && length + need > chunk.Length) HandOver();
        if (need > chunk.Length)
        {
            ArrayPool<byte>.Shared.Return(chunk);
            chunk = ArrayPool<byte>.Shared.Rent(need);
        }
        // The clock of a stepped host may stand still or even be set back; a recording's time never runs backwards.
        if (now < lastTime) now = lastTime;
        lastTime = now;
        chunk[length++] = kind;
        length += PutVar(chunk.AsSpan(length), (uint)Millis(now));
        length += PutVar(chunk.AsSpan(length), (uint)bodyLength);
        var span = chunk.AsSpan(length, bodyLength);
        length += bodyLength;
        return span;
    }

    private void EndFrame()
    {
        frames++;
        chunkFrames++;
        if (length >= ChunkBytes) HandOver();
    }

    private void HandOver()
    {
        if (this.length == 0 || !Active) return;
        var full = chunk;
        var length = this.length;
        var frames = chunkFrames;
        chunk = ArrayPool<byte>.Shared.Rent(ChunkBytes + RecordingFormat.MaxFrameBytes / 8);
        this.length = 0;
        chunkFrames = 0;
        if (!writer.TryWrite(id, full, length, frames)) Drop("the writer cannot keep up");
    }

    private void Drop(string why)
    {
        if (!Active) return;
        Active = false;
        ArrayPool<byte>.Shared.Return(chunk);
        chunk = [];
        writer.Abort(id);
        DropReason = why;
    }

    /// <summary>Why the recording was dropped, once it was.</summary>
    public string? DropReason { get; private set; }

    private void KeepSceneStream(int viewId, int sender, ReadOnlySpan<byte> payload)
    {
        if (!sceneStreams.TryGetValue(viewId, out var kept)) sceneStreams[viewId] = kept = new SceneStream();
        if (kept.Buffer.Length < payload.Length) kept.Buffer = new byte[Math.Max(payload.Length, 64)];
        payload.CopyTo(kept.Buffer);
        kept.Length = payload.Length;
        kept.Sender = sender;
    }

    private long Millis(double now) => (long)Math.Round((now - startedAt) * 1000);

    private static int VarSize(uint v)
    {
        var n = 1;
        while (v >= 0x80) { v >>= 7; n++; }
        return n;
    }

    private static int PutVar(Span<byte> into, uint v)
    {
        var n = 0;
        while (v >= 0x80)
        {
            into[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        into[n++] = (byte)v;
        return n;
    }
}
