namespace Skirmish.TestKit;

/// <summary>The code under test logged an error that the test did not declare.</summary>
public sealed class UnexpectedErrorException(IReadOnlyList<string> errors)
    : Exception($"Unexpected error logged ({errors.Count}):\n" + string.Join("\n", errors))
{
    public IReadOnlyList<string> Errors { get; } = errors;
}
