using System.Net;
using System.Net.Sockets;

namespace Skirmish.TestKit;

/// <summary>
/// Ports for a test that must name its port before something binds it (a server started in a child
/// process, a client that hosts when nobody answers). They come from below the system's ephemeral
/// range: a port probed free there cannot be handed, in the meantime, to one of the many sockets that
/// other tests running at the same time bind to port 0.
/// </summary>
public static class FreePorts
{
    private const int Lowest = 20_000;
    private static int next = Lowest + Random.Shared.Next(4_000);

    /// <summary>A UDP port (the first of <paramref name="count"/> in a row) that nothing is bound to right now.</summary>
    public static int Udp(int count = 1) => Find(SocketType.Dgram, ProtocolType.Udp, count);

    /// <summary>A TCP port that nothing is bound to right now.</summary>
    public static int Tcp() => Find(SocketType.Stream, ProtocolType.Tcp, 1);

    private static int Find(SocketType type, ProtocolType protocol, int count)
    {
        var span = EphemeralStart() - count - Lowest;
        for (var tries = 0; tries < 2_000; tries++)
        {
            // Each call moves on past the ports it handed out, so tests in one process never share one.
            var first = Lowest + (Interlocked.Add(ref next, count) - count - Lowest) % span;
            if (Bindable(first, count, type, protocol)) return first;
        }
        throw new InvalidOperationException($"no {count} free ports in a row below {Lowest + span + count}");
    }

    // All are held until all are bound, so the run is checked as a whole.
    private static bool Bindable(int first, int count, SocketType type, ProtocolType protocol)
    {
        var held = new List<Socket>();
        try
        {
            for (var port = first; port < first + count; port++)
            {
                var s = new Socket(AddressFamily.InterNetwork, type, protocol);
                held.Add(s);
                s.Bind(new IPEndPoint(IPAddress.Any, port));
            }
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
        finally
        {
            foreach (var s in held) s.Dispose();
        }
    }

    private static int EphemeralStart()
    {
        try
        {
            var range = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (int.TryParse(range[0], out var start) && start > Lowest + 1_000) return start;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 32_768;
    }
}
