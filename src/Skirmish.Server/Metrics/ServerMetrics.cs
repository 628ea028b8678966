using System.Diagnostics;
using System.Globalization;
using System.Text;
using Skirmish.Net.Hosting;
using Skirmish.Net.Server;
using Skirmish.Net.Transport;
using Skirmish.Server.Cluster;

namespace Skirmish.Server.Metrics;

/// <summary>
/// The figures an operator watches: players, rooms, messages in and out per second, dropped and
/// refused messages by reason, the relay's handling time and the Redis round trip. Read from the
/// server's counters on another thread (approximate, never locking the relay loop).
/// </summary>
public sealed class ServerMetrics
{
    private readonly Func<int> players;
    private readonly Func<int> rooms;
    private readonly Func<ServerStatistics?> statistics;
    private readonly RedisRoomDirectory? directory;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    // Each reader keeps its own window, so a scrape does not shorten the log line's minute.
    private sealed class Window
    {
        public long In, Out;
        public double At;
    }

    private readonly Window scrape = new();
    private readonly Window logged = new();

    public ServerMetrics(Func<int> players, Func<int> rooms, Func<ServerStatistics?> statistics, RedisRoomDirectory? directory)
    {
        this.players = players;
        this.rooms = rooms;
        this.statistics = statistics;
        this.directory = directory;
    }

    private MeteredTransport?[] transports = [];
    private readonly RelayHistogram handling = new();
    private readonly Dictionary<int, double> busyLogged = new();
    private double busyLoggedAt;

    /// <summary>The one server's transport, set once the server's thread made it.</summary>
    public MeteredTransport? Transport
    {
        get => transports.Length > 0 ? transports[0] : null;
        set => transports = value is null ? [] : [value];
    }

    /// <summary>Each shard's figures, when the process runs several.</summary>
    public Func<IReadOnlyList<ShardStatus>>? Shards { get; init; }

    /// <summary>Meters shard <paramref name="shard"/>'s transport (on that shard's thread); all shards share one handling histogram.</summary>
    public MeteredTransport Meter(int shard, INetTransport inner)
    {
        var metered = new MeteredTransport(inner, handling);
        lock (handling)
        {
            var all = transports.Length > shard ? (MeteredTransport?[])transports.Clone() : new MeteredTransport?[shard + 1];
            Array.Copy(transports, all, Math.Min(transports.Length, all.Length));
            all[shard] = metered;
            transports = all;
        }
        return metered;
    }

    private long MessagesReceived { get { long n = 0; foreach (var t in transports) n += t?.MessagesReceived ?? 0; return n; } }
    private long MessagesSent { get { long n = 0; foreach (var t in transports) n += t?.MessagesSent ?? 0; return n; } }
    private RelayHistogram? Handling => transports.Length > 1 ? handling : Transport?.Handling;

    private (double In, double Out) SampleRates(Window w)
    {
        lock (w)
        {
            var now = clock.Elapsed.TotalSeconds;
            var inNow = MessagesReceived;
            var outNow = MessagesSent;
            var span = now - w.At;
            var rates = span > 0 ? ((inNow - w.In) / span, (outNow - w.Out) / span) : (0, 0);
            (w.In, w.Out, w.At) = (inNow, outNow, now);
            return rates;
        }
    }

    /// <summary>
    /// Without statistics the reasons are still listed, with zero counts, so the series exist from
    /// the first scrape. The names serve both as Prometheus labels and as the ends of log field
    /// names.
    /// </summary>
    private IEnumerable<(string Reason, long Count)> Dropped(ServerStatistics? s) =>
    [
        ("protocol_violation", s?.Violations ?? 0),
        ("unauthorized", s?.Unauthorized ?? 0),
        ("stream_over_budget", s?.StreamsOverBudget ?? 0),
    ];

    private IEnumerable<(string Reason, long Count)> Refused(ServerStatistics? s) =>
    [
        ("connection", s?.Refused ?? 0),
        ("request", s?.Refusals ?? 0),
    ];

    /// <summary>Prometheus text exposition.</summary>
    public string Render()
    {
        var (rateIn, rateOut) = SampleRates(scrape);
        var s = statistics();
        var t = new StringBuilder(2048);
        Gauge(t, "skirmish_players", "Connected players.", players());
        Gauge(t, "skirmish_rooms", "Rooms this process holds.", rooms());
        Gauge(t, "skirmish_messages_in_per_second", "Messages received per second since the last scrape.", rateIn);
        Gauge(t, "skirmish_messages_out_per_second", "Messages sent per second since the last scrape.", rateOut);
        Counter(t, "skirmish_messages_received_total", "Messages received.", MessagesReceived);
        Counter(t, "skirmish_messages_sent_total", "Messages sent.", MessagesSent);
        Labelled(t, "skirmish_dropped_total", "Messages or peers dropped, by reason.", Dropped(s));
        Labelled(t, "skirmish_refused_total", "Connections and requests refused, by reason.", Refused(s));
        Handling?.Write(t, "skirmish_relay_handling_seconds", "Time the server took over one received message.", Stopwatch.Frequency);
        if (Shards?.Invoke() is { Count: > 1 } shards)
        {
            PerShard(t, "skirmish_shard_players", "Connections one shard holds.", "gauge", shards, s => s.Connections);
            PerShard(t, "skirmish_shard_rooms", "Rooms one shard holds.", "gauge", shards, s => s.Rooms);
            PerShard(t, "skirmish_shard_busy_seconds_total", "Seconds one shard's loop worked rather than waited on its socket.", "counter", shards, s => s.BusySeconds);
            var transports = this.transports;
            PerShard(t, "skirmish_shard_messages_received_total", "Messages one shard received.", "counter", shards,
                s => s.Shard < transports.Length ? transports[s.Shard]?.MessagesReceived ?? 0 : 0);
        }
        if (directory is not null)
        {
            Gauge(t, "skirmish_remote_rooms", "Rooms the other processes hold.", directory.RemoteRoomCount);
            Gauge(t, "skirmish_redis_connected", "1 while Redis answers the heartbeat.", directory.Link.Connected ? 1 : 0);
            var rtt = directory.Link.RoundTripSeconds;
            if (!double.IsNaN(rtt)) Gauge(t, "skirmish_redis_round_trip_seconds", "Round trip of the last heartbeat to Redis.", rtt);
        }
        return t.ToString();
    }

    /// <summary>One structured line with the same figures, for the log once a minute.</summary>
    public string LogLine()
    {
        var (rateIn, rateOut) = SampleRates(logged);
        var s = statistics();
        var line = new StringBuilder("metrics");
        Field("players", players());
        Field("rooms", rooms());
        Field("msg_in_per_s", rateIn.ToString("0.#", CultureInfo.InvariantCulture));
        Field("msg_out_per_s", rateOut.ToString("0.#", CultureInfo.InvariantCulture));
        foreach (var (reason, n) in Dropped(s)) Field($"dropped_{reason}", n);
        foreach (var (reason, n) in Refused(s)) Field($"refused_{reason}", n);
        if (Handling is { } handling)
        {
            Field("relay_p50_ms", (handling.Quantile(0.5) * 1000).ToString("0.###", CultureInfo.InvariantCulture));
            Field("relay_p99_ms", (handling.Quantile(0.99) * 1000).ToString("0.###", CultureInfo.InvariantCulture));
        }
        if (Shards?.Invoke() is { Count: > 1 } shards)
        {
            // Busy share of one core since the last line, per shard.
            var now = clock.Elapsed.TotalSeconds;
            var span = now - busyLoggedAt;
            foreach (var shard in shards)
            {
                var before = busyLogged.GetValueOrDefault(shard.Shard);
                Field($"shard{shard.Shard}_players", shard.Connections);
                Field($"shard{shard.Shard}_rooms", shard.Rooms);
                Field($"shard{shard.Shard}_busy_pct", (span > 0 ? (shard.BusySeconds - before) / span * 100 : 0).ToString("0.#", CultureInfo.InvariantCulture));
                busyLogged[shard.Shard] = shard.BusySeconds;
            }
            busyLoggedAt = now;
        }
        if (directory is not null)
        {
            Field("remote_rooms", directory.RemoteRoomCount);
            Field("redis", directory.Link.Connected ? "up" : "down");
            var rtt = directory.Link.RoundTripSeconds;
            if (!double.IsNaN(rtt)) Field("redis_rtt_ms", (rtt * 1000).ToString("0.##", CultureInfo.InvariantCulture));
        }
        return line.ToString();

        void Field(string key, object value) => line.Append(' ').Append(key).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Writes the HELP and TYPE header once and then one sample per shard under it, as the text
    /// format wants a metric's samples grouped together.
    /// </summary>
    private static void PerShard(StringBuilder t, string name, string help, string type, IReadOnlyList<ShardStatus> shards, Func<ShardStatus, double> value)
    {
        t.Append("# HELP ").Append(name).Append(' ').Append(help).Append("\n# TYPE ").Append(name).Append(' ').Append(type).Append('\n');
        foreach (var s in shards)
            t.Append(name).Append("{shard=\"").Append(s.Shard.ToString(CultureInfo.InvariantCulture)).Append("\"} ")
                .Append(value(s).ToString("R", CultureInfo.InvariantCulture)).Append('\n');
    }

    private static void Gauge(StringBuilder t, string name, string help, double value) => One(t, name, help, "gauge", value);
    private static void Counter(StringBuilder t, string name, string help, double value) => One(t, name, help, "counter", value);

    /// <summary>
    /// The "R" format with the invariant culture writes a value that reads back exactly, with a
    /// decimal point whatever the machine's locale.
    /// </summary>
    private static void One(StringBuilder t, string name, string help, string type, double value) =>
        t.Append("# HELP ").Append(name).Append(' ').Append(help).Append("\n# TYPE ").Append(name).Append(' ').Append(type).Append('\n')
            .Append(name).Append(' ').Append(value.ToString("R", CultureInfo.InvariantCulture)).Append('\n');

    /// <summary>
    /// Reasons go into the label unescaped, so they must not contain quotes, backslashes or line
    /// breaks.
    /// </summary>
    private static void Labelled(StringBuilder t, string name, string help, IEnumerable<(string Reason, long Count)> values)
    {
        t.Append("# HELP ").Append(name).Append(' ').Append(help).Append("\n# TYPE ").Append(name).Append(" counter\n");
        foreach (var (reason, n) in values)
            t.Append(name).Append("{reason=\"").Append(reason).Append("\"} ").Append(n.ToString(CultureInfo.InvariantCulture)).Append('\n');
    }
}
