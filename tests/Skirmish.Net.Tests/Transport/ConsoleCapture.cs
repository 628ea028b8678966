namespace Skirmish.Net.Tests.Transport;

/// <summary>
/// Tests that read what reached the console: the console is the process's, so they run alone, after
/// the tests that run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCapture
{
    public const string Name = "console capture";

    /// <summary>Runs <paramref name="body"/> with standard output and error captured; returns both.</summary>
    public static string While(Action body)
    {
        var (outWas, errorWas) = (Console.Out, Console.Error);
        var captured = new StringWriter();
        var shared = TextWriter.Synchronized(captured);
        Console.SetOut(shared);
        Console.SetError(shared);
        try { body(); }
        finally
        {
            Console.SetOut(outWas);
            Console.SetError(errorWas);
        }
        lock (shared) return captured.ToString();
    }
}
