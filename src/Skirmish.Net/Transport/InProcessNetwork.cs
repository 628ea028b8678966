namespace Skirmish.Net.Transport;

/// <summary>
/// A switchboard for <see cref="InProcessTransport"/>s: listeners register a port here and
/// clients connect to it by port. Everything is plain queues drained in Poll, so a test that polls
/// in a fixed order sees the same events every run. Single-threaded: use one network per test.
/// </summary>
public sealed class InProcessNetwork
{
    private readonly Dictionary<int, InProcessTransport> _listeners = new();
    private int _nextPort = 40000;
    private int _nextConnection = 1;

    internal int Register(InProcessTransport listener, int port)
    {
        if (port == 0) while (_listeners.ContainsKey(_nextPort)) _nextPort++;
        if (port == 0) port = _nextPort++;
        if (_listeners.ContainsKey(port)) throw new InvalidOperationException($"In-process port {port} is in use.");
        _listeners[port] = listener;
        return port;
    }

    internal void Unregister(int port) => _listeners.Remove(port);

    internal InProcessTransport? Find(int port) => _listeners.GetValueOrDefault(port);

    internal int NextConnectionId() => _nextConnection++;
}
