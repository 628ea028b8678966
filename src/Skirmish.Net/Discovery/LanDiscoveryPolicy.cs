namespace Skirmish.Net.Discovery;

/// <summary>
/// Whether discovery may send beyond this machine. Off unless the interactive game turns it on,
/// and never under <c>CI=true</c>: tests, benchmarks and the smoke flow only ever ask loopback addresses.
/// </summary>
public static class LanDiscoveryPolicy
{
    private static volatile bool allowed;

    /// <summary>Whether requests may go to broadcast and other non-loopback addresses.</summary>
    public static bool BroadcastAllowed
    {
        get => allowed && !IsCi;
        set => allowed = value;
    }

    private static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
}
