namespace Skirmish.Net.Logging;

/// <summary>
/// The service's log sink. The engine bridges it to the context's debug log; the dedicated
/// server writes it to the console. Implementations are called from the thread that polls the
/// server or client, and from the embedded server's own thread, so they must be thread-safe.
/// </summary>
public interface INetLog
{
    /// <summary>Whether lines of this level are written at all (lets callers skip formatting).</summary>
    bool IsEnabled(NetLogLevel level);

    /// <summary>Writes one line.</summary>
    void Write(NetLogLevel level, string message);
}
