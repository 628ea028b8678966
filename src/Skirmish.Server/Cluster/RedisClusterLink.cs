using System.Collections.Concurrent;
using System.Diagnostics;
using System.Threading.Channels;
using Skirmish.Net.Logging;
using Skirmish.Net.Server;
using StackExchange.Redis;

namespace Skirmish.Server.Cluster;

/// <summary>
/// Everything that talks to Redis, on background tasks: registers this process with a heartbeat
/// that expires, publishes its rooms, hears the others (pub/sub, and a read of every record per
/// heartbeat that also notices the expired ones), and issues and redeems join tickets. The relay
/// loop only hands it work through a bounded queue and reads <see cref="Remote"/>.
/// </summary>
public sealed class RedisClusterLink : IDisposable
{
    private enum OpKind : byte { Issue, Redeem }

    private readonly record struct Op(OpKind Kind, long RequestId, TicketClaim Claim, string Ticket);

    private readonly ClusterOptions options;
    private readonly INetLog log;
    private readonly Channel<Op> ops;
    private readonly ConcurrentQueue<TicketResult> results = new();
    private readonly SemaphoreSlim publishSignal = new(0);
    private readonly CancellationTokenSource stop = new();
    private readonly object gate = new();
    // Other processes by id, with the time (stopwatch seconds) each was last confirmed.
    private readonly Dictionary<string, (ProcessRecord Record, double Seen)> records = new(StringComparer.Ordinal);
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly RedisChannel channel;
    private readonly string registryKey;
    private readonly Action<RedisChannel, RedisValue> onMessage;
    private volatile ConnectionMultiplexer? connection;
    private volatile byte[]? own;
    private volatile bool ownChanged;
    private volatile RemoteView remote = RemoteView.Empty;
    private long generation;
    private long beats;
    private volatile string? lastFault;
    private bool outage;
    private bool everRegistered;
    private bool answered;
    private Task? heartbeat;
    private Task? worker;

    public RedisClusterLink(ClusterOptions options, INetLog log)
    {
        options.Validate();
        this.options = options;
        this.log = log;
        ops = Channel.CreateBounded<Op>(new BoundedChannelOptions(options.QueueCapacity) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        channel = RedisChannel.Literal($"{options.KeyPrefix}:changes");
        registryKey = $"{options.KeyPrefix}:processes";
        onMessage = (_, value) => OnPublished(value);
    }

    /// <summary>The other processes as last heard.</summary>
    public RemoteView Remote => remote;

    /// <summary>The last heartbeat's round trip to Redis in seconds (NaN before the first).</summary>
    public double RoundTripSeconds { get; private set; } = double.NaN;

    /// <summary>Whether Redis answered the last heartbeat.</summary>
    public bool Connected => answered && !outage;

    public string ProcessId => options.ProcessId;

    /// <summary>Heartbeats tried since the start, answered or not.</summary>
    public long Heartbeats => Volatile.Read(ref beats);

    /// <summary>What the link is doing, for a log line or a failed wait: heartbeat task, multiplexer, last fault.</summary>
    public string Describe()
    {
        var redis = connection;
        var beat = heartbeat is { } t ? t.IsFaulted ? $"died ({t.Exception!.InnerException})" : t.Status.ToString() : "not started";
        var multiplexer = redis is null ? "none" : redis.IsConnected ? "connected" : "disconnected";
        return $"heartbeat {beat}, heartbeats {Heartbeats}, multiplexer {multiplexer}, registered {everRegistered}, outage {outage}, last fault {lastFault ?? "none"}";
    }

    private string ProcessKey(string id) => $"{options.KeyPrefix}:process:{id}";
    private string TicketKey(string ticket) => $"{options.KeyPrefix}:ticket:{TicketClaim.KeyOf(ticket)}";

    /// <summary>Connects in the background and starts the heartbeat; never waits for Redis.</summary>
    public void Start()
    {
        var config = ConfigurationOptions.Parse(options.RedisEndpoint);
        config.AbortOnConnectFail = false;
        config.ConnectTimeout = 2000;
        config.AsyncTimeout = 2000;
        config.SyncTimeout = 2000;
        config.ConnectRetry = 1;
        config.KeepAlive = 1;
        config.ReconnectRetryPolicy = new LinearRetry(500);
        // A command for a Redis that is away fails at once: tickets answer "unreachable" and nothing piles up.
        config.BacklogPolicy = BacklogPolicy.FailFast;
        config.ClientName = $"skirmish-{options.ProcessId}";
        heartbeat = Task.Run(() => HeartbeatLoop(config, stop.Token));
        worker = Task.Run(() => WorkLoop(stop.Token));
    }

    /// <summary>Hands over this process's current record (the loop calls it when its rooms changed).</summary>
    public void Publish(ProcessRecord record)
    {
        own = record.Encode();
        ownChanged = true;
        if (publishSignal.CurrentCount == 0) publishSignal.Release();
    }

    public bool TryEnqueueIssue(long requestId, TicketClaim claim) => ops.Writer.TryWrite(new Op(OpKind.Issue, requestId, claim, ""));

    public bool TryEnqueueRedeem(long requestId, TicketClaim expected, string ticket) => ops.Writer.TryWrite(new Op(OpKind.Redeem, requestId, expected, ticket));

    public bool TryTakeResult(out TicketResult result) => results.TryDequeue(out result);

    private async Task HeartbeatLoop(ConfigurationOptions config, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (connection is null) await ConnectOnce(config);
                await Beat();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The heartbeat is what brings this process back after an outage: it must outlive any fault.
                lastFault = $"{e.GetType().Name}: {e.Message}";
                log.Error($"Redis heartbeat failed unexpectedly ({e}); retrying");
            }
            try { await publishSignal.WaitAsync(TimeSpan.FromSeconds(options.HeartbeatSeconds), stop); }
            catch (OperationCanceledException) { break; }
            // Changes go out at most every publish interval; a burst of joins makes one publication.
            try { await Task.Delay(TimeSpan.FromSeconds(options.PublishIntervalSeconds), stop); }
            catch (OperationCanceledException) { break; }
        }
    }

    /// <summary>
    /// Makes the multiplexer and subscribes, once: the multiplexer reconnects by itself and restores
    /// its subscriptions, even one whose first try failed. Subscribing again would add the handler
    /// again, so every publication after an outage would be handled once per heartbeat it lasted.
    /// </summary>
    private async Task ConnectOnce(ConfigurationOptions config)
    {
        try
        {
            var redis = await ConnectionMultiplexer.ConnectAsync(config);
            if (stop.IsCancellationRequested) { redis.Dispose(); return; }
            connection = redis;
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ArgumentException or System.Net.Sockets.SocketException)
        {
            Outage(e);
            return;
        }
        try { await connection.GetSubscriber().SubscribeAsync(channel, onMessage); }
        catch (Exception e) when (e is RedisException or TimeoutException) { Outage(e); }
    }

    private async Task Beat()
    {
        Interlocked.Increment(ref beats);
        if (connection is not { } redis) return;
        var firstRegistration = false;
        try
        {
            var db = redis.GetDatabase();
            var started = clock.Elapsed.TotalSeconds;
            var own = this.own;
            if (own is not null)
            {
                var changed = ownChanged;
                ownChanged = false;
                var set = db.StringSetAsync(ProcessKey(options.ProcessId), own, TimeSpan.FromSeconds(options.ExpirySeconds));
                var add = db.SetAddAsync(registryKey, options.ProcessId);
                await Task.WhenAll(set, add);
                // Registered from here on: an outage later in this beat is followed by "reachable again".
                if (!everRegistered)
                {
                    everRegistered = firstRegistration = true;
                    log.Info($"Registered with Redis at {options.RedisEndpoint} as {options.PublicAddress}");
                }
                if (changed || !Connected) await db.PublishAsync(channel, own);
            }
            var ids = await db.SetMembersAsync(registryKey);
            var others = ids.Select(i => (string)i!).Where(i => i != options.ProcessId).ToArray();
            var values = others.Length == 0 ? [] : await db.StringGetAsync(others.Select(i => (RedisKey)ProcessKey(i)).ToArray());
            RoundTripSeconds = clock.Elapsed.TotalSeconds - started;
            var now = clock.Elapsed.TotalSeconds;
            var live = new Dictionary<string, ProcessRecord>(StringComparer.Ordinal);
            for (var i = 0; i < others.Length; i++)
            {
                if (values[i].IsNull)
                {
                    // Its registration expired: it stopped or died.
                    _ = db.SetRemoveAsync(registryKey, others[i]);
                    continue;
                }
                if (Decode((byte[])values[i]!) is { Gone: false } record && record.Id == others[i]) live[record.Id] = record;
            }
            lock (gate)
            {
                var changed = records.Count != live.Count || records.Keys.Any(k => !live.ContainsKey(k));
                foreach (var (id, record) in live)
                {
                    if (!records.TryGetValue(id, out var had) || !ReferenceEquals(had.Record, record) && !Same(had.Record, record)) changed = true;
                    records[id] = (record, now);
                }
                foreach (var id in records.Keys.Where(k => !live.ContainsKey(k)).ToList()) records.Remove(id);
                if (changed) Rebuild();
            }
            // The first registration is named as such even when a hiccup at start-up came before it.
            if (outage && !firstRegistration && everRegistered) log.Info($"Redis at {options.RedisEndpoint} reachable again: this process is registered again");
            outage = false;
            answered = true;
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException or InvalidOperationException)
        {
            Outage(e);
            ExpireUnheard();
        }
    }

    private void Outage(Exception e)
    {
        lastFault = $"{e.GetType().Name}: {e.Message}";
        if (outage) return;
        outage = true;
        ownChanged = true; // publish again once it is back
        log.Warn($"Redis at {options.RedisEndpoint} unreachable ({e.GetType().Name}: {e.Message}); running rooms carry on, other processes' rooms leave the list when their heartbeats are older than {options.ExpirySeconds:0.#} s; retrying");
    }

    /// <summary>Without Redis nobody can confirm the others: drop those whose records are older than the expiry.</summary>
    private void ExpireUnheard()
    {
        var now = clock.Elapsed.TotalSeconds;
        lock (gate)
        {
            var old = records.Where(r => now - r.Value.Seen > options.ExpirySeconds).Select(r => r.Key).ToList();
            foreach (var id in old) records.Remove(id);
            if (old.Count > 0) Rebuild();
        }
    }

    private void OnPublished(RedisValue value)
    {
        if (value.IsNull || Decode((byte[])value!) is not { } record || record.Id == options.ProcessId) return;
        lock (gate)
        {
            if (record.Gone) { if (!records.Remove(record.Id)) return; }
            else records[record.Id] = (record, clock.Elapsed.TotalSeconds);
            Rebuild();
        }
    }

    private ProcessRecord? Decode(byte[] data)
    {
        var record = ProcessRecord.TryDecode(data, out var error);
        if (record is null) log.Warn($"Ignored a malformed process record in Redis ({data.Length} bytes): {error}");
        return record;
    }

    private static bool Same(ProcessRecord a, ProcessRecord b) => a.Encode().AsSpan().SequenceEqual(b.Encode());

    private void Rebuild() =>
        remote = new RemoteView(++generation, records.Values.Select(r => r.Record).OrderBy(r => r.Id, StringComparer.Ordinal).ToArray());

    private async Task WorkLoop(CancellationToken stop)
    {
        try
        {
            await foreach (var op in ops.Reader.ReadAllAsync(stop))
            {
                TicketResult result;
                try { result = op.Kind == OpKind.Issue ? await Issue(op) : await Redeem(op); }
                catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException or InvalidOperationException)
                {
                    result = new TicketResult(op.RequestId, false, "", "the shared room directory is unreachable");
                }
                results.Enqueue(result);
            }
        }
        catch (OperationCanceledException) { }
    }

    private async Task<TicketResult> Issue(Op op)
    {
        if (connection is null) return new TicketResult(op.RequestId, false, "", "the shared room directory is unreachable");
        var ticket = TicketClaim.NewTicket();
        var stored = await connection.GetDatabase().StringSetAsync(TicketKey(ticket), op.Claim.Encode(), TimeSpan.FromSeconds(options.TicketSeconds), When.NotExists);
        return stored
            ? new TicketResult(op.RequestId, true, ticket, "")
            : new TicketResult(op.RequestId, false, "", "no ticket could be stored");
    }

    private async Task<TicketResult> Redeem(Op op)
    {
        if (!TicketClaim.IsWellFormed(op.Ticket)) return new TicketResult(op.RequestId, false, "", "not a join ticket");
        if (connection is null) return new TicketResult(op.RequestId, false, "", "the shared room directory is unreachable");
        // Read and delete in one step: a ticket admits once, even when two copies arrive together.
        var value = await connection.GetDatabase().StringGetDeleteAsync(TicketKey(op.Ticket));
        if (value.IsNull) return new TicketResult(op.RequestId, false, "", "unknown, expired or already used");
        var claim = TicketClaim.TryDecode((byte[])value!);
        return claim == op.Claim
            ? new TicketResult(op.RequestId, true, "", "")
            : new TicketResult(op.RequestId, false, "", "issued for another player, room or server");
    }

    /// <summary>Stops; with <paramref name="deregister"/> the others drop this process's rooms at once instead of at expiry.</summary>
    public void Stop(bool deregister)
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        ops.Writer.TryComplete();
        try { Task.WaitAll([heartbeat ?? Task.CompletedTask, worker ?? Task.CompletedTask], TimeSpan.FromSeconds(3)); }
        catch (AggregateException) { }
        if (deregister && connection is { IsConnected: true } redis)
        {
            try
            {
                var db = redis.GetDatabase();
                db.KeyDelete(ProcessKey(options.ProcessId));
                db.SetRemove(registryKey, options.ProcessId);
                db.Publish(channel, new ProcessRecord(options.ProcessId, options.PublicAddress, 0, 0, 0, true, []).Encode());
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                log.Warn($"Could not deregister from Redis ({e.Message}); this process's rooms leave the list at expiry");
            }
        }
        connection?.Dispose();
        connection = null;
    }

    /// <summary>Stops without deregistering: to the others it looks like a process that died.</summary>
    public void Abandon() => Stop(deregister: false);

    public void Dispose() => Stop(deregister: true);
}
