using System.Diagnostics;

namespace Skirmish.TestKit;

/// <summary>
/// Waiting for something that happens over real sockets or in another process. The bound is
/// generous on purpose: it only stops a test that would otherwise hang, so a busy machine that is
/// slow to deliver never fails a test that is right. Tests never wait for a fixed time.
/// </summary>
public static class RealTime
{
    /// <summary>How long a real-time wait may take before the test fails.</summary>
    public static readonly TimeSpan DefaultBound = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Calls <paramref name="pump"/> (service the clients, the server, the sockets) until
    /// <paramref name="condition"/> holds; fails naming <paramref name="what"/> after the bound.
    /// </summary>
    public static void WaitUntil(Func<bool> condition, string what, Action? pump = null, TimeSpan? bound = null)
    {
        var limit = bound ?? DefaultBound;
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit) throw new TimeoutException($"Timed out after {limit.TotalSeconds:0} s waiting for: {what}");
            pump?.Invoke();
            Thread.Sleep(1); // hand the core to the sockets' and the server's threads
        }
    }
}
