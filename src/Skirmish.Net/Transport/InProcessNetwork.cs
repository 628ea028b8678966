namespace Skirmish.Net.Transport;

/// <summary>
/// A switchboard for <see cref="InProcessTransport"/>s: listeners register a port here and
/// clients connect to it by port. Everything is plain queues drained in Poll, so a test that polls
/// in a fixed order sees the same events every run. Single-threaded: use one network per test.
/// </summary>
public sealed class InProcessNetwork
{
    private readonly Dictionary<int, InProcessTransport> listeners = new();
    private int nextPort = 40000;
    private int nextConnection = 1;

    internal int Register(InProcessTransport listener, int port)
    {
        if (port == 0) while (listeners.ContainsKey(nextPort)) nextPort++;
        if (port == 0) port = nextPort++;
        if (listeners.ContainsKey(port)) throw new InvalidOperationException($"In-process port {port} is in use.");
        listeners[port] = listener;
        return port;
    }

    internal void Unregister(int port) => listeners.Remove(port);

    internal InProcessTransport? Find(int port) => listeners.GetValueOrDefault(port);

    internal int NextConnectionId() => nextConnection++;
}
