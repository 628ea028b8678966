using System.Buffers.Binary;
using System.IO.Compression;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Recording;

/// <summary>
/// Reads recordings. A recording is input from a file like any other: every length is bounded,
/// every chunk checked against its CRC, and a file that is truncated, damaged, of another format
/// version or not a recording at all is refused with a <see cref="RecordingException"/> that says which.
/// </summary>
public static class RecordingReader
{
    /// <summary>Reads the header and summary of a file, for a list of recordings.</summary>
    public static RecordingInfo ReadInfo(string path)
    {
        using var file = Open(path);
        var (header, summary, _, _) = ReadEnvelope(file);
        return new RecordingInfo(path, header, summary, file.Length);
    }

    /// <summary>Reads and checks a whole file.</summary>
    public static MatchRecording Read(string path)
    {
        using var file = Open(path);
        return Read(file);
    }

    /// <summary>Reads and checks a whole recording from a seekable stream.</summary>
    public static MatchRecording Read(Stream file)
    {
        var (header, summary, bodyStart, bodyEnd) = ReadEnvelope(file);
        file.Position = bodyStart;
        var frames = new List<RecordedFrame>();
        using (var body = new DeflateStream(new BoundedStream(file, bodyEnd - bodyStart), CompressionMode.Decompress))
        {
            long total = 0;
            Span<byte> head = stackalloc byte[8];
            while (true)
            {
                if (!ReadExactly(body, head)) throw new RecordingException("The recording is truncated: its body ends early.");
                var length = BinaryPrimitives.ReadInt32LittleEndian(head);
                if (length == 0) break;
                if (length < 0 || length > RecordingFormat.MaxChunkBytes) throw new RecordingException($"The recording is damaged: a chunk of {length} bytes.");
                total += length;
                if (total > RecordingFormat.MaxBodyBytes) throw new RecordingException("The recording is larger than this game reads.");
                var chunk = new byte[length];
                if (!ReadExactly(body, chunk)) throw new RecordingException("The recording is truncated: a chunk ends early.");
                if (Crc32.Of(chunk) != BinaryPrimitives.ReadUInt32LittleEndian(head[4..])) throw new RecordingException("The recording is damaged: a chunk fails its checksum.");
                ParseChunk(chunk, frames, summary.DurationMs);
            }
        }
        if (frames.Count != summary.FrameCount) throw new RecordingException($"The recording is damaged: {frames.Count} frames where {summary.FrameCount} were written.");
        if (frames.Count == 0 || !frames[0].IsKeyframe) throw new RecordingException("The recording is damaged: it does not begin with the room's state.");
        return new MatchRecording(header, summary, frames);
    }

    private static FileStream Open(string path)
    {
        try { return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new RecordingException($"Cannot open the recording: {e.Message}", e); }
    }

    private static (RecordingHeader, RecordingSummary, long BodyStart, long BodyEnd) ReadEnvelope(Stream file)
    {
        try
        {
            file.Position = 0;
            Span<byte> prefix = stackalloc byte[RecordingFormat.PrefixBytes + 8];
            if (!ReadExactly(file, prefix[..4]) || !prefix[..4].SequenceEqual(RecordingFormat.Magic))
                throw new RecordingException("This file is not a Skirmish recording.");
            if (!ReadExactly(file, prefix[4..])) throw new RecordingException("The recording is truncated: its header ends early.");
            var version = BinaryPrimitives.ReadUInt16LittleEndian(prefix[4..]);
            if (version != RecordingFormat.Version)
                throw new RecordingException($"The recording is of format version {version}; this game reads version {RecordingFormat.Version}.");
            var summaryAt = BinaryPrimitives.ReadInt64LittleEndian(prefix[6..]);
            var headerLength = BinaryPrimitives.ReadInt32LittleEndian(prefix[14..]);
            var headerCrc = BinaryPrimitives.ReadUInt32LittleEndian(prefix[18..]);
            var bodyStart = RecordingFormat.PrefixBytes + 8L + headerLength;
            if (headerLength < 0 || headerLength > RecordingFormat.MaxHeaderBytes || bodyStart > file.Length)
                throw new RecordingException("The recording is damaged: its header has an impossible length.");
            var header = ReadBlock(file, headerLength, headerCrc, "header", RecordingHeader.Read);
            if (summaryAt == 0) throw new RecordingException("The recording was never finished (its server stopped during the match).");
            if (summaryAt < bodyStart || summaryAt + 8 > file.Length) throw new RecordingException("The recording is truncated: its summary is missing.");
            file.Position = summaryAt;
            Span<byte> head = stackalloc byte[8];
            if (!ReadExactly(file, head)) throw new RecordingException("The recording is truncated: its summary is missing.");
            var summaryLength = BinaryPrimitives.ReadInt32LittleEndian(head);
            if (summaryLength < 0 || summaryLength > RecordingFormat.MaxHeaderBytes || summaryAt + 8 + summaryLength > file.Length)
                throw new RecordingException("The recording is truncated: its summary ends early.");
            var summary = ReadBlock(file, summaryLength, BinaryPrimitives.ReadUInt32LittleEndian(head[4..]), "summary", RecordingSummary.Read);
            return (header, summary, bodyStart, summaryAt);
        }
        catch (IOException e) { throw new RecordingException($"Cannot read the recording: {e.Message}", e); }
    }

    private delegate T Decode<T>(ref PacketReader r);

    private static T ReadBlock<T>(Stream file, int length, uint crc, string what, Decode<T> decode)
    {
        var bytes = new byte[length];
        if (!ReadExactly(file, bytes)) throw new RecordingException($"The recording is truncated: its {what} ends early.");
        if (Crc32.Of(bytes) != crc) throw new RecordingException($"The recording is damaged: its {what} fails its checksum.");
        var r = new PacketReader(bytes);
        var value = decode(ref r);
        if (!r.ExpectEnd()) throw new RecordingException($"The recording is damaged: its {what} is malformed ({r.Error}).");
        return value;
    }

    private static void ParseChunk(byte[] chunk, List<RecordedFrame> frames, long durationMs)
    {
        var span = chunk.AsSpan();
        var at = 0;
        var last = frames.Count > 0 ? frames[^1].TimeMs : 0;
        while (at < chunk.Length)
        {
            var kind = span[at++];
            if (kind is not (RecordingFormat.MessageFrame or RecordingFormat.KeyFrame)) throw new RecordingException($"The recording is damaged: a frame of unknown kind {kind}.");
            var time = ReadVar(span, ref at);
            var length = ReadVar(span, ref at);
            if (length == 0 || length > RecordingFormat.MaxFrameBytes || at + (long)length > chunk.Length) throw new RecordingException("The recording is damaged: a frame overruns its chunk.");
            if (time < last || time > durationMs) throw new RecordingException("The recording is damaged: its frames are out of time order.");
            var body = new ReadOnlyMemory<byte>(chunk, at, (int)length);
            if (kind == RecordingFormat.KeyFrame) CheckKeyframe(body.Span);
            frames.Add(new RecordedFrame(time, kind, body));
            at += (int)length;
            last = time;
        }
    }

    private static void CheckKeyframe(ReadOnlySpan<byte> body)
    {
        var at = 0;
        var first = true;
        while (at < body.Length)
        {
            var length = ReadVar(body, ref at);
            if (length == 0 || at + (long)length > body.Length) throw new RecordingException("The recording is damaged: a keyframe overruns its frame.");
            if (first && body[at] != (byte)MessageKind.RoomJoined) throw new RecordingException("The recording is damaged: a keyframe without the room's state.");
            first = false;
            at += (int)length;
        }
    }

    /// <summary>Reads an unsigned varint of at most 32 bits; a damaged one throws <see cref="RecordingException"/>.</summary>
    internal static uint ReadVar(ReadOnlySpan<byte> span, ref int at)
    {
        uint value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (at >= span.Length) throw new RecordingException("The recording is damaged: a frame ends in the middle of a number.");
            var b = span[at++];
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value;
        }
        throw new RecordingException("The recording is damaged: an overlong number.");
    }

    private static bool ReadExactly(Stream s, Span<byte> into)
    {
        try
        {
            s.ReadExactly(into);
            return true;
        }
        catch (EndOfStreamException) { return false; }
        catch (InvalidDataException e) { throw new RecordingException("The recording is damaged: its compressed body cannot be unpacked.", e); }
    }

    /// <summary>A window of a stream, so the decompressor cannot read into the summary.</summary>
    private sealed class BoundedStream(Stream inner, long length) : Stream
    {
        private long left = length;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override int Read(Span<byte> buffer)
        {
            if (left <= 0) return 0;
            var n = inner.Read(buffer[..(int)Math.Min(buffer.Length, left)]);
            left -= n;
            return n;
        }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
