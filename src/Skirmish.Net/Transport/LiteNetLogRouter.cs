using System.Globalization;
using System.Net;
using LiteNetLib;

namespace Skirmish.Net.Transport;

/// <summary>
/// Routes LiteNetLib's own log into ours. LiteNetLib has one logger for the whole process
/// (<see cref="NetDebug.Logger"/>; without one it prints every fault to the console, a refused send as
/// a four-line stack trace per datagram), while a process holds many transports, each with its own log:
/// a server's shards, a game beside the server it hosts, a benchmark's load clients. So a line goes to
/// the transport whose work raised it. LiteNetLib logs on the thread that met the fault, and that
/// thread last passed through the transport: its packet layer sees every datagram just before it is
/// sent or read, on LiteNetLib's own threads too, and marks the thread (<see cref="Handling"/>); the
/// transport's public calls mark the caller's thread for their duration (<see cref="Enter"/>). A line
/// no transport can be named for (a thread that has handled no datagram yet) goes to every live
/// transport's log, and with none live its first line goes to standard error. This class and its
/// thread marks are the only process-wide state the transports share, because LiteNetLib's is.
/// </summary>
internal sealed class LiteNetLogRouter : INetLogger
{
    private static readonly LiteNetLogRouter Instance = new();
    private static readonly object Gate = new();
    private static readonly HashSet<LiteNetLogSink> Live = new();
    private static LiteNetLogSink[] liveSnapshot = [];

    [ThreadStatic] private static LiteNetLogSink? t_sink;
    [ThreadStatic] private static IPEndPoint? t_peer;

    private LiteNetLogRouter() { }

    /// <summary>Makes LiteNetLib log through the router (once per process; a logger someone else set is left alone).</summary>
    public static void Install()
    {
        if (NetDebug.Logger is null) NetDebug.Logger = Instance;
    }

    /// <summary>Counts <paramref name="sink"/> among the live transports, for lines no transport can be named for.</summary>
    public static void Register(LiteNetLogSink sink)
    {
        lock (Gate)
            if (Live.Add(sink)) liveSnapshot = [.. Live];
    }

    /// <summary>Forgets a transport that stopped.</summary>
    public static void Unregister(LiteNetLogSink sink)
    {
        lock (Gate)
            if (Live.Remove(sink)) liveSnapshot = [.. Live];
    }

    /// <summary>The packet layer's mark: this thread is handling a datagram of <paramref name="sink"/>'s transport, to or from <paramref name="peer"/>.</summary>
    public static void Handling(LiteNetLogSink sink, IPEndPoint peer)
    {
        t_sink = sink;
        t_peer = peer;
    }

    /// <summary>Marks the calling thread as working for <paramref name="sink"/>'s transport until the scope is disposed.</summary>
    public static Scope Enter(LiteNetLogSink sink)
    {
        var scope = new Scope(t_sink, t_peer);
        t_sink = sink;
        t_peer = null;
        return scope;
    }

    /// <summary>Puts back the mark a thread had before a transport's call.</summary>
    public readonly ref struct Scope(LiteNetLogSink? sink, IPEndPoint? peer)
    {
        public void Dispose()
        {
            t_sink = sink;
            t_peer = peer;
        }
    }

    void INetLogger.WriteNet(NetLogLevel level, string str, params object[] args)
    {
        // Called inside LiteNetLib's send and receive paths: nothing may escape from here.
        try
        {
            var text = str;
            if (args is { Length: > 0 })
            {
                try { text = string.Format(CultureInfo.InvariantCulture, str, args); }
                catch (FormatException) { }
            }
            if (t_sink is { } sink)
            {
                sink.Write(level, text, t_peer);
                return;
            }
            var live = Volatile.Read(ref liveSnapshot);
            if (live.Length == 0)
            {
                var end = text.AsSpan().IndexOfAny('\r', '\n');
                Console.Error.WriteLine("LiteNetLib: " + (end < 0 ? text : text[..end]));
                return;
            }
            foreach (var s in live) s.Write(level, text, null);
        }
        catch (Exception)
        {
            // A log that fails must not turn a lost datagram into a dead network thread.
        }
    }
}
