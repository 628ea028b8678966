using System.Buffers;
using System.Collections.Concurrent;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Referee;

/// <summary>
/// The server's door for referees: in-process links that only code of this process can open (a
/// <see cref="RefereeLink"/> from <see cref="Open"/>), never anything from the network. The server
/// reaches it through <see cref="RefereeTransport"/>, which puts it beside the server's UDP
/// transport. Referee connections carry negative ids, which no other transport hands out.
/// Thread-safe where it must be: links live on referee worker threads, the server polls on its
/// own loop thread, and every exchange is a concurrent queue handed over in the other side's poll.
/// </summary>
public sealed class RefereeGate
{
    /// <summary>The address a referee connection reports; per-address limits never see it.</summary>
    public const string Address = "in-process referee";

    internal enum EventKind : byte { Connect, Data, Closed }

    internal struct Event
    {
        public EventKind Kind;
        public int Connection;
        public byte[]? Buffer;
        public int Length;
        public RefereeLink? Link;
    }

    private readonly ConcurrentQueue<Event> inbound = new();
    private readonly ConcurrentDictionary<int, RefereeLink> links = new();
    private ITransportHandler? handler;
    private int nextId;
    private volatile bool closed;

    /// <summary>A gate that tells <paramref name="lifecycle"/> about every room of its server.</summary>
    public RefereeGate(IRoomLifecycle lifecycle) => Lifecycle = lifecycle;

    /// <summary>Who hears about rooms opening and closing.</summary>
    public IRoomLifecycle Lifecycle { get; }

    /// <summary>The game's sender rules, which travel with its referees.</summary>
    public RemoteCallRules? CallRules => Lifecycle.CallRules;

    /// <summary>A name for log lines (the shard it serves).</summary>
    public string Name { get; init; } = "server";

    /// <summary>Whether a connection id is a referee link's (and so can only come from this process).</summary>
    public static bool Owns(int connectionId) => connectionId < 0;

    /// <summary>Open referee links (approximate off the server's thread).</summary>
    public int LinkCount => links.Count;

    /// <summary>A new link for one referee's room client; any thread.</summary>
    public RefereeLink Open() => new(this);

    // ---- link side (referee threads)

    internal int Request(RefereeLink link)
    {
        var id = Interlocked.Decrement(ref nextId);
        if (closed) return id; // the link hears nothing and its client times out, as with a dead server
        inbound.Enqueue(new Event { Kind = EventKind.Connect, Connection = id, Link = link });
        return id;
    }

    internal void FromLink(int id, ReadOnlySpan<byte> data)
    {
        if (closed) return;
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, data.Length));
        data.CopyTo(buffer);
        inbound.Enqueue(new Event { Kind = EventKind.Data, Connection = id, Buffer = buffer, Length = data.Length });
    }

    internal void LinkClosed(int id, ReadOnlySpan<byte> payload)
    {
        if (closed) return;
        byte[]? buffer = null;
        if (!payload.IsEmpty)
        {
            buffer = ArrayPool<byte>.Shared.Rent(payload.Length);
            payload.CopyTo(buffer);
        }
        inbound.Enqueue(new Event { Kind = EventKind.Closed, Connection = id, Buffer = buffer, Length = payload.Length });
    }

    // ---- server side (the server's loop thread)

    internal void Attach(ITransportHandler handler) => this.handler = handler;

    internal bool HasInput => !inbound.IsEmpty;

    internal void Poll()
    {
        // Only what was there when the poll began: a chatty referee cannot hold the loop here.
        var n = inbound.Count;
        while (n-- > 0 && inbound.TryDequeue(out var e))
        {
            try { Dispatch(e); }
            finally { if (e.Buffer is not null) ArrayPool<byte>.Shared.Return(e.Buffer); }
        }
    }

    private void Dispatch(in Event e)
    {
        if (handler is null) return;
        switch (e.Kind)
        {
            case EventKind.Connect:
                if (e.Link!.IsClosed) return;
                links[e.Connection] = e.Link;
                e.Link.Deliver(RefereeLink.InboxKind.Connected, default);
                handler.OnConnected(e.Connection);
                break;
            case EventKind.Data:
                if (links.ContainsKey(e.Connection)) handler.OnReceived(e.Connection, e.Buffer.AsSpan(0, e.Length), NetDelivery.Reliable);
                break;
            case EventKind.Closed:
                if (links.TryRemove(e.Connection, out _))
                    handler.OnDisconnected(e.Connection, TransportDisconnectReason.ClosedByRemote, e.Buffer.AsSpan(0, e.Length));
                break;
        }
    }

    internal void Send(int id, ReadOnlySpan<byte> data)
    {
        if (links.TryGetValue(id, out var link)) link.Deliver(RefereeLink.InboxKind.Data, data);
    }

    internal void Disconnect(int id, ReadOnlySpan<byte> payload)
    {
        if (links.TryRemove(id, out var link)) link.Deliver(RefereeLink.InboxKind.Closed, payload);
    }

    internal int PendingReliable(int id) => links.TryGetValue(id, out var link) ? link.Unpolled : 0;

    /// <summary>The server stopped: every link hears it, and nothing more gets in.</summary>
    internal void Close()
    {
        closed = true;
        foreach (var id in links.Keys.ToArray()) Disconnect(id, default);
        while (inbound.TryDequeue(out var e))
            if (e.Buffer is not null) ArrayPool<byte>.Shared.Return(e.Buffer);
    }
}
