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

    private readonly RecordingWriter _writer;
    private readonly long _id;
    private readonly double _startedAt;
    private readonly Dictionary<int, string> _players = new();
    // The latest stream of each scene view: the server keeps those of created objects, not of scene views.
    private readonly Dictionary<int, SceneStream> _sceneStreams = new();
    private byte[] _chunk;
    private int _length;
    private long _frames;
    private int _chunkFrames;
    private double _lastTime;

    public RoomRecorder(RecordingWriter writer, RecordingHeader header, double now)
    {
        _writer = writer;
        _startedAt = now;
        _lastTime = now;
        _id = writer.Open(header);
        _chunk = ArrayPool<byte>.Shared.Rent(ChunkBytes + RecordingFormat.MaxFrameBytes / 8);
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
    public IReadOnlyDictionary<int, SceneStream> SceneStreams => _sceneStreams;

    /// <summary>Notes a player of the match for the summary (the latest nickname wins).</summary>
    public void NotePlayer(int actor, string nickName) => _players[actor] = nickName;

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
        ArrayPool<byte>.Shared.Return(_chunk);
        var players = _players.OrderBy(p => p.Key).Select(p => new RecordedPlayer(p.Key, p.Value)).ToList();
        _writer.Close(_id, new RecordingSummary(Millis(Math.Max(now, _lastTime)), _frames, players));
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
        if (_length > 0 && _length + need > _chunk.Length) HandOver();
        if (need > _chunk.Length)
        {
            ArrayPool<byte>.Shared.Return(_chunk);
            _chunk = ArrayPool<byte>.Shared.Rent(need);
        }
        // The clock of a stepped host may stand still or even be set back; a recording's time never runs backwards.
        if (now < _lastTime) now = _lastTime;
        _lastTime = now;
        _chunk[_length++] = kind;
        _length += PutVar(_chunk.AsSpan(_length), (uint)Millis(now));
        _length += PutVar(_chunk.AsSpan(_length), (uint)bodyLength);
        var span = _chunk.AsSpan(_length, bodyLength);
        _length += bodyLength;
        return span;
    }

    private void EndFrame()
    {
        _frames++;
        _chunkFrames++;
        if (_length >= ChunkBytes) HandOver();
    }

    private void HandOver()
    {
        if (_length == 0 || !Active) return;
        var full = _chunk;
        var length = _length;
        var frames = _chunkFrames;
        _chunk = ArrayPool<byte>.Shared.Rent(ChunkBytes + RecordingFormat.MaxFrameBytes / 8);
        _length = 0;
        _chunkFrames = 0;
        if (!_writer.TryWrite(_id, full, length, frames)) Drop("the writer cannot keep up");
    }

    private void Drop(string why)
    {
        if (!Active) return;
        Active = false;
        ArrayPool<byte>.Shared.Return(_chunk);
        _chunk = [];
        _writer.Abort(_id);
        DropReason = why;
    }

    /// <summary>Why the recording was dropped, once it was.</summary>
    public string? DropReason { get; private set; }

    private void KeepSceneStream(int viewId, int sender, ReadOnlySpan<byte> payload)
    {
        if (!_sceneStreams.TryGetValue(viewId, out var kept)) _sceneStreams[viewId] = kept = new SceneStream();
        if (kept.Buffer.Length < payload.Length) kept.Buffer = new byte[Math.Max(payload.Length, 64)];
        payload.CopyTo(kept.Buffer);
        kept.Length = payload.Length;
        kept.Sender = sender;
    }

    private long Millis(double now) => (long)Math.Round((now - _startedAt) * 1000);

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
