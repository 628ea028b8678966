namespace Skirmish.Net.Logging;

/// <summary>A log that drops everything.</summary>
public sealed class NullNetLog : INetLog
{
    /// <summary>The shared instance.</summary>
    public static readonly NullNetLog Instance = new();

    /// <inheritdoc />
    public bool IsEnabled(NetLogLevel level) => false;

    /// <inheritdoc />
    public void Write(NetLogLevel level, string message) { }
}
