using Skirmish.Net.Logging;

namespace Skirmish.TestKit;

/// <summary>Keeps what the service logged, for tests that check a reason was written.</summary>
public sealed class RecordingNetLog : INetLog
{
    private readonly List<(NetLogLevel Level, string Message)> lines = new();

    public IReadOnlyList<(NetLogLevel Level, string Message)> Lines
    {
        get { lock (lines) return lines.ToList(); }
    }

    public bool IsEnabled(NetLogLevel level) => true;

    public void Write(NetLogLevel level, string message)
    {
        lock (lines) lines.Add((level, message));
    }

    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));
}
