namespace Skirmish.Net.Logging;

/// <summary>Shorthands for <see cref="INetLog"/>.</summary>
public static class NetLogExtensions
{
    /// <summary>Writes a debug line.</summary>
    public static void Debug(this INetLog log, string message) => log.Write(NetLogLevel.Debug, message);
    /// <summary>Writes an info line.</summary>
    public static void Info(this INetLog log, string message) => log.Write(NetLogLevel.Info, message);
    /// <summary>Writes a warning line.</summary>
    public static void Warn(this INetLog log, string message) => log.Write(NetLogLevel.Warning, message);
    /// <summary>Writes an error line.</summary>
    public static void Error(this INetLog log, string message) => log.Write(NetLogLevel.Error, message);
}
