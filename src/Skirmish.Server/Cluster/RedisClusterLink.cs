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

    private readonly ClusterOptions _options;
    private readonly INetLog _log;
    private readonly Channel<Op> _ops;
    private readonly ConcurrentQueue<TicketResult> _results = new();
    private readonly SemaphoreSlim _publishSignal = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    // Other processes by id, with the time (stopwatch seconds) each was last confirmed.
    private readonly Dictionary<string, (ProcessRecord Record, double Seen)> _records = new(StringComparer.Ordinal);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly RedisChannel _channel;
    private readonly string _registryKey;
    private readonly Action<RedisChannel, RedisValue> _onMessage;
    private volatile ConnectionMultiplexer? _redis;
    private volatile byte[]? _own;
    private volatile bool _ownChanged;
    private volatile RemoteView _remote = RemoteView.Empty;
    private long _generation;
    private long _beats;
    private volatile string? _lastFault;
    private bool _outage;
    private bool _everRegistered;
    private bool _answered;
    private Task? _heartbeat;
    private Task? _worker;

    public RedisClusterLink(ClusterOptions options, INetLog log)
    {
        options.Validate();
        _options = options;
        _log = log;
        _ops = Channel.CreateBounded<Op>(new BoundedChannelOptions(options.QueueCapacity) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        _channel = RedisChannel.Literal($"{options.KeyPrefix}:changes");
        _registryKey = $"{options.KeyPrefix}:processes";
        _onMessage = (_, value) => OnPublished(value);
    }

    /// <summary>The other processes as last heard.</summary>
    public RemoteView Remote => _remote;

    /// <summary>The last heartbeat's round trip to Redis in seconds (NaN before the first).</summary>
    public double RoundTripSeconds { get; private set; } = double.NaN;

    /// <summary>Whether Redis answered the last heartbeat.</summary>
    public bool Connected => _answered && !_outage;

    public string ProcessId => _options.ProcessId;

    /// <summary>Heartbeats tried since the start, answered or not.</summary>
    public long Heartbeats => Volatile.Read(ref _beats);

    /// <summary>What the link is doing, for a log line or a failed wait: heartbeat task, multiplexer, last fault.</summary>
    public string Describe()
    {
        var redis = _redis;
        var beat = _heartbeat is { } t ? t.IsFaulted ? $"died ({t.Exception!.InnerException})" : t.Status.ToString() : "not started";
        var multiplexer = redis is null ? "none" : redis.IsConnected ? "connected" : "disconnected";
        return $"heartbeat {beat}, heartbeats {Heartbeats}, multiplexer {multiplexer}, registered {_everRegistered}, outage {_outage}, last fault {_lastFault ?? "none"}";
    }

    private string ProcessKey(string id) => $"{_options.KeyPrefix}:process:{id}";
    private string TicketKey(string ticket) => $"{_options.KeyPrefix}:ticket:{TicketClaim.KeyOf(ticket)}";

    /// <summary>Connects in the background and starts the heartbeat; never waits for Redis.</summary>
    public void Start()
    {
        var config = ConfigurationOptions.Parse(_options.RedisEndpoint);
        config.AbortOnConnectFail = false;
        config.ConnectTimeout = 2000;
        config.AsyncTimeout = 2000;
        config.SyncTimeout = 2000;
        config.ConnectRetry = 1;
        config.KeepAlive = 1;
        config.ReconnectRetryPolicy = new LinearRetry(500);
        // A command for a Redis that is away fails at once: tickets answer "unreachable" and nothing piles up.
        config.BacklogPolicy = BacklogPolicy.FailFast;
        config.ClientName = $"skirmish-{_options.ProcessId}";
        _heartbeat = Task.Run(() => HeartbeatLoop(config, _stop.Token));
        _worker = Task.Run(() => WorkLoop(_stop.Token));
    }

    /// <summary>Hands over this process's current record (the loop calls it when its rooms changed).</summary>
    public void Publish(ProcessRecord record)
    {
        _own = record.Encode();
        _ownChanged = true;
        if (_publishSignal.CurrentCount == 0) _publishSignal.Release();
    }

    public bool TryEnqueueIssue(long requestId, TicketClaim claim) => _ops.Writer.TryWrite(new Op(OpKind.Issue, requestId, claim, ""));

    public bool TryEnqueueRedeem(long requestId, TicketClaim expected, string ticket) => _ops.Writer.TryWrite(new Op(OpKind.Redeem, requestId, expected, ticket));

    public bool TryTakeResult(out TicketResult result) => _results.TryDequeue(out result);

    private async Task HeartbeatLoop(ConfigurationOptions config, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (_redis is null) await ConnectOnce(config);
                await Beat();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The heartbeat is what brings this process back after an outage: it must outlive any fault.
                _lastFault = $"{e.GetType().Name}: {e.Message}";
                _log.Error($"Redis heartbeat failed unexpectedly ({e}); retrying");
            }
            try { await _publishSignal.WaitAsync(TimeSpan.FromSeconds(_options.HeartbeatSeconds), stop); }
            catch (OperationCanceledException) { break; }
            // Changes go out at most every publish interval; a burst of joins makes one publication.
            try { await Task.Delay(TimeSpan.FromSeconds(_options.PublishIntervalSeconds), stop); }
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
            if (_stop.IsCancellationRequested) { redis.Dispose(); return; }
            _redis = redis;
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ArgumentException or System.Net.Sockets.SocketException)
        {
            Outage(e);
            return;
        }
        try { await _redis.GetSubscriber().SubscribeAsync(_channel, _onMessage); }
        catch (Exception e) when (e is RedisException or TimeoutException) { Outage(e); }
    }

    private async Task Beat()
    {
        Interlocked.Increment(ref _beats);
        if (_redis is not { } redis) return;
        var firstRegistration = false;
        try
        {
            var db = redis.GetDatabase();
            var started = _clock.Elapsed.TotalSeconds;
            var own = _own;
            if (own is not null)
            {
                var changed = _ownChanged;
                _ownChanged = false;
                var set = db.StringSetAsync(ProcessKey(_options.ProcessId), own, TimeSpan.FromSeconds(_options.ExpirySeconds));
                var add = db.SetAddAsync(_registryKey, _options.ProcessId);
                await Task.WhenAll(set, add);
                // Registered from here on: an outage later in this beat is followed by "reachable again".
                if (!_everRegistered)
                {
                    _everRegistered = firstRegistration = true;
                    _log.Info($"Registered with Redis at {_options.RedisEndpoint} as {_options.PublicAddress}");
                }
                if (changed || !Connected) await db.PublishAsync(_channel, own);
            }
            var ids = await db.SetMembersAsync(_registryKey);
            var others = ids.Select(i => (string)i!).Where(i => i != _options.ProcessId).ToArray();
            var values = others.Length == 0 ? [] : await db.StringGetAsync(others.Select(i => (RedisKey)ProcessKey(i)).ToArray());
            RoundTripSeconds = _clock.Elapsed.TotalSeconds - started;
            var now = _clock.Elapsed.TotalSeconds;
            var live = new Dictionary<string, ProcessRecord>(StringComparer.Ordinal);
            for (var i = 0; i < others.Length; i++)
            {
                if (values[i].IsNull)
                {
                    // Its registration expired: it stopped or died.
                    _ = db.SetRemoveAsync(_registryKey, others[i]);
                    continue;
                }
                if (Decode((byte[])values[i]!) is { Gone: false } record && record.Id == others[i]) live[record.Id] = record;
            }
            lock (_gate)
            {
                var changed = _records.Count != live.Count || _records.Keys.Any(k => !live.ContainsKey(k));
                foreach (var (id, record) in live)
                {
                    if (!_records.TryGetValue(id, out var had) || !ReferenceEquals(had.Record, record) && !Same(had.Record, record)) changed = true;
                    _records[id] = (record, now);
                }
                foreach (var id in _records.Keys.Where(k => !live.ContainsKey(k)).ToList()) _records.Remove(id);
                if (changed) Rebuild();
            }
            // The first registration is named as such even when a hiccup at start-up came before it.
            if (_outage && !firstRegistration && _everRegistered) _log.Info($"Redis at {_options.RedisEndpoint} reachable again: this process is registered again");
            _outage = false;
            _answered = true;
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException or InvalidOperationException)
        {
            Outage(e);
            ExpireUnheard();
        }
    }

    private void Outage(Exception e)
    {
        _lastFault = $"{e.GetType().Name}: {e.Message}";
        if (_outage) return;
        _outage = true;
        _ownChanged = true; // publish again once it is back
        _log.Warn($"Redis at {_options.RedisEndpoint} unreachable ({e.GetType().Name}: {e.Message}); running rooms carry on, other processes' rooms leave the list when their heartbeats are older than {_options.ExpirySeconds:0.#} s; retrying");
    }

    /// <summary>Without Redis nobody can confirm the others: drop those whose records are older than the expiry.</summary>
    private void ExpireUnheard()
    {
        var now = _clock.Elapsed.TotalSeconds;
        lock (_gate)
        {
            var old = _records.Where(r => now - r.Value.Seen > _options.ExpirySeconds).Select(r => r.Key).ToList();
            foreach (var id in old) _records.Remove(id);
            if (old.Count > 0) Rebuild();
        }
    }

    private void OnPublished(RedisValue value)
    {
        if (value.IsNull || Decode((byte[])value!) is not { } record || record.Id == _options.ProcessId) return;
        lock (_gate)
        {
            if (record.Gone) { if (!_records.Remove(record.Id)) return; }
            else _records[record.Id] = (record, _clock.Elapsed.TotalSeconds);
            Rebuild();
        }
    }

    private ProcessRecord? Decode(byte[] data)
    {
        var record = ProcessRecord.TryDecode(data, out var error);
        if (record is null) _log.Warn($"Ignored a malformed process record in Redis ({data.Length} bytes): {error}");
        return record;
    }

    private static bool Same(ProcessRecord a, ProcessRecord b) => a.Encode().AsSpan().SequenceEqual(b.Encode());

    private void Rebuild() =>
        _remote = new RemoteView(++_generation, _records.Values.Select(r => r.Record).OrderBy(r => r.Id, StringComparer.Ordinal).ToArray());

    private async Task WorkLoop(CancellationToken stop)
    {
        try
        {
            await foreach (var op in _ops.Reader.ReadAllAsync(stop))
            {
                TicketResult result;
                try { result = op.Kind == OpKind.Issue ? await Issue(op) : await Redeem(op); }
                catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException or InvalidOperationException)
                {
                    result = new TicketResult(op.RequestId, false, "", "the shared room directory is unreachable");
                }
                _results.Enqueue(result);
            }
        }
        catch (OperationCanceledException) { }
    }

    private async Task<TicketResult> Issue(Op op)
    {
        if (_redis is null) return new TicketResult(op.RequestId, false, "", "the shared room directory is unreachable");
        var ticket = TicketClaim.NewTicket();
        var stored = await _redis.GetDatabase().StringSetAsync(TicketKey(ticket), op.Claim.Encode(), TimeSpan.FromSeconds(_options.TicketSeconds), When.NotExists);
        return stored
            ? new TicketResult(op.RequestId, true, ticket, "")
            : new TicketResult(op.RequestId, false, "", "no ticket could be stored");
    }

    private async Task<TicketResult> Redeem(Op op)
    {
        if (!TicketClaim.IsWellFormed(op.Ticket)) return new TicketResult(op.RequestId, false, "", "not a join ticket");
        if (_redis is null) return new TicketResult(op.RequestId, false, "", "the shared room directory is unreachable");
        // Read and delete in one step: a ticket admits once, even when two copies arrive together.
        var value = await _redis.GetDatabase().StringGetDeleteAsync(TicketKey(op.Ticket));
        if (value.IsNull) return new TicketResult(op.RequestId, false, "", "unknown, expired or already used");
        var claim = TicketClaim.TryDecode((byte[])value!);
        return claim == op.Claim
            ? new TicketResult(op.RequestId, true, "", "")
            : new TicketResult(op.RequestId, false, "", "issued for another player, room or server");
    }

    /// <summary>Stops; with <paramref name="deregister"/> the others drop this process's rooms at once instead of at expiry.</summary>
    public void Stop(bool deregister)
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _ops.Writer.TryComplete();
        try { Task.WaitAll([_heartbeat ?? Task.CompletedTask, _worker ?? Task.CompletedTask], TimeSpan.FromSeconds(3)); }
        catch (AggregateException) { }
        if (deregister && _redis is { IsConnected: true } redis)
        {
            try
            {
                var db = redis.GetDatabase();
                db.KeyDelete(ProcessKey(_options.ProcessId));
                db.SetRemove(_registryKey, _options.ProcessId);
                db.Publish(_channel, new ProcessRecord(_options.ProcessId, _options.PublicAddress, 0, 0, 0, true, []).Encode());
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                _log.Warn($"Could not deregister from Redis ({e.Message}); this process's rooms leave the list at expiry");
            }
        }
        _redis?.Dispose();
        _redis = null;
    }

    /// <summary>Stops without deregistering: to the others it looks like a process that died.</summary>
    public void Abandon() => Stop(deregister: false);

    public void Dispose() => Stop(deregister: true);
}
