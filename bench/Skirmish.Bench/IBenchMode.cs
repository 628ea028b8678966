namespace Skirmish.Bench;

/// <summary>
/// One benchmark the bench program can run, chosen by its name on the command line
/// (for example <c>dotnet run -c Release --project bench/Skirmish.Bench -- net --rooms 100</c>).
/// Implementations are found by reflection, so adding a benchmark means adding one file.
/// </summary>
public interface IBenchMode
{
    /// <summary>The first command-line word that selects this benchmark.</summary>
    string Name { get; }

    /// <summary>One line for the list printed by <c>--help</c>.</summary>
    string Description { get; }

    /// <summary>Runs the benchmark with the remaining arguments; returns the process exit code.</summary>
    int Run(string[] args);
}
