namespace Skirmish.Engine.Diagnostics;

/// <summary>
/// A context's debug log. It keeps the most recent entries for reading back (tests read what the
/// game wrote) and passes every entry to the attached sinks (console, file).
/// </summary>
public sealed class DebugLog
{
    private readonly LogEntry[] ring;
    private int start;
    private int count;
    private long total;
    private readonly object gate = new();

    public DebugLog(int capacity = 4096) => ring = new LogEntry[Math.Max(16, capacity)];

    /// <summary>Called for every entry, on the thread that wrote it.</summary>
    public event Action<LogEntry>? Written;

    /// <summary>Supplies the frame number stamped on entries.</summary>
    public Func<long>? FrameSource { get; set; }

    /// <summary>Lowest level passed to sinks; lower entries are still kept for reading back.</summary>
    public LogLevel SinkLevel { get; set; } = LogLevel.Info;

    /// <summary>Entries written since the log began, including those the ring has dropped.</summary>
    public long TotalWritten => Interlocked.Read(ref total);

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Exception(Exception e, string where) => Write(LogLevel.Error, $"Error in {where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message ?? "", FrameSource?.Invoke() ?? 0);
        lock (gate)
        {
            ring[(start + count) % ring.Length] = entry;
            if (count < ring.Length) count++;
            else start = (start + 1) % ring.Length;
            total++;
        }
        if (level >= SinkLevel) Written?.Invoke(entry);
    }

    /// <summary>A copy of the kept entries, oldest first.</summary>
    public List<LogEntry> Entries()
    {
        lock (gate)
        {
            var list = new List<LogEntry>(count);
            for (int i = 0; i < count; i++) list.Add(ring[(start + i) % ring.Length]);
            return list;
        }
    }

    /// <summary>The kept messages, oldest first.</summary>
    public List<string> Messages() => Entries().Select(e => e.Message).ToList();

    public bool Contains(string message) => Entries().Any(e => e.Message == message);

    public void Clear()
    {
        lock (gate) { start = 0; count = 0; }
    }

    /// <summary>Writes entries to the console, with the context name in front.</summary>
    public void AttachConsole(string prefix)
    {
        Written += e =>
        {
            var text = $"[{prefix}] {e.Level.ToString().ToUpperInvariant()[0]} {e.Message}";
            if (e.Level == LogLevel.Error) Console.Error.WriteLine(text);
            else Console.WriteLine(text);
        };
    }
}
