namespace Skirmish.Net.Logging;

/// <summary>Writes to another log with a fixed prefix on every line (which shard of a server said it).</summary>
public sealed class PrefixedNetLog(INetLog inner, string prefix) : INetLog
{
    /// <inheritdoc />
    public bool IsEnabled(NetLogLevel level) => inner.IsEnabled(level);

    /// <inheritdoc />
    public void Write(NetLogLevel level, string message) => inner.Write(level, prefix + message);
}
