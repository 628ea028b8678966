namespace Skirmish.Net.Logging;

/// <summary>Severity of a line written to an <see cref="INetLog"/>.</summary>
public enum NetLogLevel
{
    /// <summary>Per-message detail, off by default.</summary>
    Debug = 0,
    /// <summary>Lifecycle: connections, rooms, start and stop.</summary>
    Info = 1,
    /// <summary>Something a client did wrong, or a recoverable fault.</summary>
    Warning = 2,
    /// <summary>A fault of the service itself.</summary>
    Error = 3,
}
