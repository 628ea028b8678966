namespace Skirmish.Net.Logging;

/// <summary>Writes timestamped lines to the console (standard error for warnings and errors).</summary>
public sealed class ConsoleNetLog : INetLog
{
    private readonly NetLogLevel _minimum;
    private readonly string _prefix;
    private readonly object _gate = new();

    /// <summary>Creates a console log that writes lines at or above <paramref name="minimum"/>.</summary>
    public ConsoleNetLog(NetLogLevel minimum = NetLogLevel.Info, string prefix = "")
    {
        _minimum = minimum;
        _prefix = prefix;
    }

    /// <inheritdoc />
    public bool IsEnabled(NetLogLevel level) => level >= _minimum;

    /// <inheritdoc />
    public void Write(NetLogLevel level, string message)
    {
        if (level < _minimum) return;
        var line = $"{DateTime.Now:HH:mm:ss.fff} {Tag(level)} {_prefix}{message}";
        lock (_gate)
        {
            if (level >= NetLogLevel.Warning) Console.Error.WriteLine(line);
            else Console.Out.WriteLine(line);
        }
    }

    private static string Tag(NetLogLevel level) => level switch
    {
        NetLogLevel.Debug => "DBG",
        NetLogLevel.Info => "INF",
        NetLogLevel.Warning => "WRN",
        _ => "ERR",
    };
}
