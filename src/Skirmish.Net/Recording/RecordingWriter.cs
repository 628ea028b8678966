using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Compression;
using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Recording;

/// <summary>
/// Writes recordings on a thread of its own, so the relay never waits on a disk. Rooms hand it
/// chunks through a queue bounded by bytes: a chunk that does not fit is refused at once and its
/// recording dropped (said in the log), never waited for. Keeps the folder within its bounds,
/// deleting the oldest recordings first. Safe to share between the servers of one process.
/// </summary>
public sealed class RecordingWriter : IDisposable
{
    private readonly RecordingOptions options;
    private readonly INetLog log;
    private readonly ConcurrentQueue<Job> jobs = new();
    private readonly SemaphoreSlim signal = new(0);
    private readonly Thread thread;
    private readonly Dictionary<long, OpenFile> open = new();
    private long queuedBytes;
    private long nextId;
    private volatile bool stopping;

    private enum JobKind : byte { Open, Chunk, Close, Abort }

    private readonly record struct Job(JobKind Kind, long Id, byte[]? Buffer, int Length, object? Data);

    private sealed class OpenFile
    {
        public required string PartPath;
        public required string FinalPath;
        public required FileStream File;
        public required DeflateStream Body;
        public bool Stopped;
        public long Frames;
    }

    public RecordingWriter(RecordingOptions options, INetLog? log = null) : this(options, log, start: true) { }

    /// <param name="start">False: nothing is written until <see cref="Start"/>, as with a disk that has stalled (tests).</param>
    internal RecordingWriter(RecordingOptions options, INetLog? log, bool start)
    {
        options.Validate();
        this.options = options;
        this.log = log ?? NullNetLog.Instance;
        System.IO.Directory.CreateDirectory(options.Directory);
        thread = new Thread(Run) { IsBackground = true, Name = "Recording writer" };
        if (start) Start();
    }

    internal void Start()
    {
        if (thread.ThreadState.HasFlag(ThreadState.Unstarted)) thread.Start();
    }

    /// <summary>The options in force.</summary>
    public RecordingOptions Options => options;

    /// <summary>Bytes of chunks handed over and not yet written.</summary>
    public long QueuedBytes => Interlocked.Read(ref queuedBytes);

    /// <summary>Recordings dropped because the writer could not keep up.</summary>
    public int Dropped => dropped;
    private int dropped;

    /// <summary>Starts a recording; returns its id for the calls below.</summary>
    public long Open(RecordingHeader header)
    {
        var id = Interlocked.Increment(ref nextId);
        Post(new Job(JobKind.Open, id, null, 0, header));
        return id;
    }

    /// <summary>
    /// Hands over a chunk (a buffer from <see cref="ArrayPool{T}.Shared"/>, returned to it by the writer).
    /// False when the queue is full: the buffer is returned at once and the caller drops the recording.
    /// </summary>
    /// <param name="frames">Frames in the chunk, so a recording cut short at its size bound tells how many it kept.</param>
    public bool TryWrite(long id, byte[] buffer, int length, int frames)
    {
        if (Interlocked.Add(ref queuedBytes, length) > options.MaxQueuedBytes || stopping)
        {
            Interlocked.Add(ref queuedBytes, -length);
            ArrayPool<byte>.Shared.Return(buffer);
            Interlocked.Increment(ref dropped);
            return false;
        }
        Post(new Job(JobKind.Chunk, id, buffer, length, frames));
        return true;
    }

    /// <summary>Ends a recording with its summary and keeps it.</summary>
    public void Close(long id, RecordingSummary summary) => Post(new Job(JobKind.Close, id, null, 0, summary));

    /// <summary>Ends a recording and deletes it.</summary>
    public void Abort(long id) => Post(new Job(JobKind.Abort, id, null, 0, null));

    /// <summary>Blocks until everything handed over so far is on disk (tests, shutdown).</summary>
    public void Drain()
    {
        using var done = new ManualResetEventSlim();
        Post(new Job(JobKind.Abort, 0, null, 0, done));
        done.Wait(TimeSpan.FromMinutes(1));
    }

    private void Post(Job job)
    {
        jobs.Enqueue(job);
        signal.Release();
    }

    private void Run()
    {
        while (true)
        {
            signal.Wait();
            while (jobs.TryDequeue(out var job))
            {
                try { Handle(job); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    log.Warn($"Recording {job.Id}: {e.Message}; recording dropped");
                    Discard(job.Id);
                }
                finally
                {
                    if (job.Buffer is not null)
                    {
                        Interlocked.Add(ref queuedBytes, -job.Length);
                        ArrayPool<byte>.Shared.Return(job.Buffer);
                    }
                }
            }
            if (stopping && jobs.IsEmpty) return;
        }
    }

    private void Handle(Job job)
    {
        switch (job.Kind)
        {
            case JobKind.Open:
                OpenFileFor(job.Id, (RecordingHeader)job.Data!);
                break;
            case JobKind.Chunk:
                if (open.TryGetValue(job.Id, out var f) && !f.Stopped)
                {
                    WriteChunk(job.Id, f, job.Buffer.AsSpan(0, job.Length));
                    f.Frames += (int)job.Data!;
                }
                break;
            case JobKind.Close:
                Finish(job.Id, (RecordingSummary)job.Data!);
                break;
            case JobKind.Abort:
                if (job.Data is ManualResetEventSlim done) { done.Set(); break; }
                Discard(job.Id);
                break;
        }
    }

    private void OpenFileFor(long id, RecordingHeader header)
    {
        // Named by time and number only: the room's name is a player's text and never becomes a path.
        var name = $"{header.Started.UtcDateTime:yyyyMMdd-HHmmss}-{Environment.ProcessId:x}-{id:x}";
        var final = Path.Combine(options.Directory, name + RecordingFormat.Extension);
        var part = final + ".part";
        var file = new FileStream(part, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read, 64 * 1024);
        var w = new PacketWriter(512);
        header.Write(w);
        Span<byte> prefix = stackalloc byte[RecordingFormat.PrefixBytes + 8];
        RecordingFormat.Magic.CopyTo(prefix);
        BinaryPrimitives.WriteUInt16LittleEndian(prefix[4..], RecordingFormat.Version);
        BinaryPrimitives.WriteInt64LittleEndian(prefix[6..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(prefix[14..], w.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(prefix[18..], Crc32.Of(w.Span));
        file.Write(prefix);
        file.Write(w.Span);
        var body = new DeflateStream(file, CompressionLevel.Optimal, leaveOpen: true);
        open[id] = new OpenFile { PartPath = part, FinalPath = final, File = file, Body = body };
    }

    private void WriteChunk(long id, OpenFile f, ReadOnlySpan<byte> chunk)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(head, chunk.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(head[4..], Crc32.Of(chunk));
        f.Body.Write(head);
        f.Body.Write(chunk);
        if (f.File.Length > options.MaxTotalBytes / 4)
        {
            // What came so far stays a sound recording; the rest of the match is not kept.
            f.Stopped = true;
            log.Warn($"Recording {id} reached {options.MaxTotalBytes / 4 / (1024 * 1024)} MB; the rest of the match is not recorded");
        }
    }

    private void Finish(long id, RecordingSummary summary)
    {
        if (!open.Remove(id, out var f)) return;
        Span<byte> end = stackalloc byte[8];
        f.Body.Write(end);
        f.Body.Dispose();
        var w = new PacketWriter(256);
        (summary with { FrameCount = f.Frames }).Write(w);
        var offset = f.File.Position;
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(head, w.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(head[4..], Crc32.Of(w.Span));
        f.File.Write(head);
        f.File.Write(w.Span);
        f.File.Position = RecordingFormat.SummaryOffsetPosition;
        Span<byte> at = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(at, offset);
        f.File.Write(at);
        f.File.Dispose();
        File.Move(f.PartPath, f.FinalPath);
        Prune();
    }

    private void Discard(long id)
    {
        if (!open.Remove(id, out var f)) return;
        try
        {
            f.Body.Dispose();
            f.File.Dispose();
        }
        catch (IOException) { }
        try { File.Delete(f.PartPath); }
        catch (IOException) { }
    }

    /// <summary>Deletes the oldest finished recordings until the folder is within its count and size.</summary>
    private void Prune()
    {
        var files = new DirectoryInfo(options.Directory).GetFiles("*" + RecordingFormat.Extension)
            .OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal).ToList();
        var total = files.Sum(f => f.Length);
        var i = 0;
        while (i < files.Count - 1 && (files.Count - i > options.MaxFiles || total > options.MaxTotalBytes))
        {
            try { files[i].Delete(); }
            catch (IOException e) { log.Warn($"Cannot delete old recording {files[i].Name}: {e.Message}"); }
            total -= files[i].Length;
            i++;
        }
    }

    /// <summary>Writes what is queued, finishes nothing that is still open (those files stay as ".part"), and stops.</summary>
    public void Dispose()
    {
        if (stopping) return;
        stopping = true;
        signal.Release();
        if (thread.ThreadState.HasFlag(ThreadState.Unstarted)) return;
        thread.Join(TimeSpan.FromMinutes(1));
        foreach (var id in open.Keys.ToArray()) Discard(id);
    }
}
