using Skirmish.Net.Logging;

namespace Skirmish.TestKit;

/// <summary>
/// Keeps what the service logged, for tests that check a reason was written. Error lines must
/// have been declared with <see cref="ExpectError"/>; any other one is kept as unexpected and
/// fails the test at <see cref="ThrowIfUnexpectedErrors"/> (a <see cref="TestCluster"/> checks
/// every frame and when disposed).
/// </summary>
public sealed class RecordingNetLog : INetLog
{
    private readonly List<(NetLogLevel Level, string Message)> lines = new();
    private readonly List<string> expected = new();
    private readonly List<string> unexpected = new();

    public IReadOnlyList<(NetLogLevel Level, string Message)> Lines
    {
        get { lock (lines) return lines.ToList(); }
    }

    public bool IsEnabled(NetLogLevel level) => true;

    public void Write(NetLogLevel level, string message)
    {
        lock (lines)
        {
            lines.Add((level, message));
            if (level >= NetLogLevel.Error && !expected.Any(f => message.Contains(f, StringComparison.Ordinal))) unexpected.Add(message);
        }
    }

    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Declares that error lines containing <paramref name="fragment"/> are what the test provokes.</summary>
    public void ExpectError(string fragment)
    {
        lock (lines) expected.Add(fragment);
    }

    /// <summary>Throws if an error line was logged that no <see cref="ExpectError"/> declared (and forgets it).</summary>
    public void ThrowIfUnexpectedErrors()
    {
        string[] found;
        lock (lines)
        {
            if (unexpected.Count == 0) return;
            found = unexpected.ToArray();
            unexpected.Clear();
        }
        throw new UnexpectedErrorException(found);
    }
}
