/*
 * Passes datagrams between clients and one server while applying seeded faults to both directions.
 * The background thread loops through Run: it waits briefly for input, Drain reads each ready
 * socket and picks the other side, Schedule decides the datagram's fate and queues it, and Deliver
 * sends what is due. Replies leave through the front socket, so a client sees them come from the
 * port it connected to. Other threads reach into the loop only through Cut, which locks its set,
 * and Dispose, which sets the stop flag.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Skirmish.TestKit;

/// <summary>
/// A UDP relay on loopback between clients and a server that drops, delays, duplicates and
/// reorders datagrams (LiteNetLib's own simulation exists only in its debug builds). Clients
/// connect to <see cref="Port"/>; each client address gets its own upstream socket to the server.
/// Runs on one background thread; seeded, bounded, and only ever talks to 127.0.0.1.
/// </summary>
public sealed class UdpFaultRelay : IDisposable
{
    /// <summary>
    /// Loss, Duplicate and Reorder are chances from 0 to 1, compared with a random draw; 0 never
    /// triggers and 1 always does.
    /// </summary>
    public sealed record Faults(double Loss = 0, int DelayMs = 0, int JitterMs = 0, double Duplicate = 0, double Reorder = 0, int Seed = 1);

    private readonly record struct Pending(Socket Via, EndPoint To, byte[] Data);

    private readonly IPEndPoint _server;
    private readonly Socket _front;
    /// <summary>
    /// This map and the next are inverses and must be filled together, since replies are routed
    /// back by looking up the upstream socket.
    /// </summary>
    private readonly Dictionary<EndPoint, Socket> _upstreamByClient = new();
    private readonly Dictionary<Socket, EndPoint> _clientByUpstream = new();
    /// <summary>
    /// Ordered by due time in milliseconds, then by a rising sequence number, so datagrams due at
    /// the same moment keep their arrival order.
    /// </summary>
    private readonly PriorityQueue<Pending, (double, long)> _queue = new();
    private readonly Thread _thread;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Random _random;
    private readonly byte[] _buffer = new byte[2048];
    private volatile bool _stop;
    // Client ports whose datagrams vanish both ways, as a pulled cable or a killed process.
    private readonly HashSet<int> _cut = new();
    private long _order;

    public UdpFaultRelay(int serverPort, Faults faults)
    {
        Options = faults;
        _random = new Random(faults.Seed);
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        IgnoreConnReset(_front);
        // Binding to port 0 lets the system choose a free port, so the real number can be read
        // only after Bind.
        Port = ((IPEndPoint)_front.LocalEndPoint!).Port;
        _thread = new Thread(Run) { IsBackground = true, Name = "UDP fault relay" };
        _thread.Start();
    }

    public Faults Options { get; }
    public int Port { get; }
    /// <summary>
    /// Forwarded counts sends, so a duplicated datagram adds two. Datagrams of a cut client are in
    /// none of these counts.
    /// </summary>
    public long Forwarded, Dropped, Duplicated;

    /// <summary>Cuts (or with <paramref name="cut"/> false restores) the link of the client on that local UDP port.</summary>
    public void Cut(int clientPort, bool cut = true)
    {
        lock (_cut)
        {
            if (cut) _cut.Add(clientPort);
            else _cut.Remove(clientPort);
        }
    }

    private bool IsCut(EndPoint client)
    {
        lock (_cut) return _cut.Count > 0 && _cut.Contains(((IPEndPoint)client).Port);
    }

    private static void IgnoreConnReset(Socket s)
    {
        // On Windows, a UDP send to a closed port can surface as a connection reset on a later
        // receive.
        if (OperatingSystem.IsWindows()) s.IOControl(-1744830452, [0], null);
    }

    private void Run()
    {
        var readable = new List<Socket>();
        while (!_stop)
        {
            readable.Clear();
            readable.Add(_front);
            readable.AddRange(_clientByUpstream.Keys);
            // The timeout is in microseconds, so the loop wakes after about 1 ms even without
            // traffic, to send delayed datagrams and notice the stop flag.
            try { Socket.Select(readable, null, null, 1000); }
            catch (SocketException) { }
            catch (ObjectDisposedException) { return; }
            foreach (var s in readable) Drain(s);
            Deliver();
        }
    }

    private void Drain(Socket s)
    {
        while (s.Available > 0)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try { n = s.ReceiveFrom(_buffer, ref from); }
            catch (SocketException) { return; }
            // The shared buffer is overwritten by the next receive while this datagram may still
            // be queued, so it needs its own array.
            var data = _buffer.AsSpan(0, n).ToArray();
            if (s == _front)
            {
                if (!_upstreamByClient.TryGetValue(from, out var up))
                {
                    up = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                    up.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                    IgnoreConnReset(up);
                    _upstreamByClient[from] = up;
                    _clientByUpstream[up] = from;
                }
                // The cut is checked on arrival, so datagrams queued before it still go out.
                if (!IsCut(from)) Schedule(up, _server, data);
            }
            else
            {
                var client = _clientByUpstream[s];
                if (!IsCut(client)) Schedule(_front, client, data);
            }
        }
    }

    private void Schedule(Socket via, EndPoint to, byte[] data)
    {
        // Loss is drawn once, before duplication, so a lost datagram loses both copies.
        if (_random.NextDouble() < Options.Loss) { Dropped++; return; }
        var copies = _random.NextDouble() < Options.Duplicate ? 2 : 1;
        if (copies == 2) Duplicated++;
        for (var i = 0; i < copies; i++)
        {
            // Each copy draws its own delay. With DelayMs 50 and JitterMs 10 it is 50 to 60 ms; a
            // reorder hit adds 5 to 24 more, letting later datagrams overtake it.
            var delay = Options.DelayMs + (Options.JitterMs > 0 ? _random.Next(Options.JitterMs + 1) : 0);
            if (_random.NextDouble() < Options.Reorder) delay += 5 + _random.Next(20);
            var due = _clock.Elapsed.TotalMilliseconds + delay;
            _queue.Enqueue(new Pending(via, to, data), (due, _order++));
        }
    }

    private void Deliver()
    {
        var now = _clock.Elapsed.TotalMilliseconds;
        while (_queue.TryPeek(out _, out var p) && p.Item1 <= now)
        {
            var item = _queue.Dequeue();
            try { item.Via.SendTo(item.Data, item.To); Forwarded++; }
            catch (SocketException) { }
        }
    }

    public void Dispose()
    {
        _stop = true;
        // The thread must have ended before the sockets and the map are touched here. Datagrams
        // still queued are discarded.
        _thread.Join();
        _front.Dispose();
        foreach (var s in _clientByUpstream.Keys) s.Dispose();
    }
}
