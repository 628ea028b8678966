using Skirmish.Net.Logging;

namespace Skirmish.Bench.Net;

/// <summary>
/// The refereed server child's log: warnings and errors to standard error (standard output carries
/// the child's answers to the benchmark), and a count of them for the report.
/// </summary>
internal sealed class RefereeLog : INetLog
{
    private static int lines;

    /// <summary>Warnings and errors written so far.</summary>
    public static int Lines => Volatile.Read(ref lines);

    public bool IsEnabled(NetLogLevel level) => level >= NetLogLevel.Warning;

    public void Write(NetLogLevel level, string message)
    {
        if (level < NetLogLevel.Warning) return;
        Interlocked.Increment(ref lines);
        Console.Error.WriteLine($"[{level}] {message}");
    }
}
