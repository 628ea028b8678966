/*
 * Collects log lines of Info level and above in a concurrent queue, so a test can search them even
 * while another thread is logging; lower levels are dropped.
 */
using System.Collections.Concurrent;
using Skirmish.Net.Logging;

namespace Skirmish.Net.Tests.Helpers;

/// <summary>A log that keeps its lines for assertions.</summary>
public sealed class RecordingLog : INetLog
{
    public ConcurrentQueue<(NetLogLevel Level, string Message)> Lines { get; } = new();
    public bool IsEnabled(NetLogLevel level) => level >= NetLogLevel.Info;
    public void Write(NetLogLevel level, string message)
    {
        if (level >= NetLogLevel.Info) Lines.Enqueue((level, message));
    }
    public bool Contains(string text) => Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));
}
