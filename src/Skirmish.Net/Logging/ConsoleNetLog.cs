namespace Skirmish.Net.Logging;

/// <summary>Writes timestamped lines to the console (standard error for warnings and errors).</summary>
public sealed class ConsoleNetLog : INetLog
{
    private readonly NetLogLevel minimum;
    private readonly string prefix;
    private readonly object gate = new();

    /// <summary>Creates a console log that writes lines at or above <paramref name="minimum"/>.</summary>
    public ConsoleNetLog(NetLogLevel minimum = NetLogLevel.Info, string prefix = "")
    {
        this.minimum = minimum;
        this.prefix = prefix;
    }

    /// <inheritdoc />
    public bool IsEnabled(NetLogLevel level) => level >= minimum;

    /// <inheritdoc />
    public void Write(NetLogLevel level, string message)
    {
        if (level < minimum) return;
        var line = $"{DateTime.Now:HH:mm:ss.fff} {Tag(level)} {prefix}{message}";
        lock (gate)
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
