using System.Diagnostics;
using System.Globalization;
using System.Text;
using Skirmish.Net.Server;
using Skirmish.Server.Cluster;

namespace Skirmish.Server.Metrics;

/// <summary>
/// The figures an operator watches: players, rooms, messages in and out per second, dropped and
/// refused messages by reason, the relay's handling time and the Redis round trip. Read from the
/// server's counters on another thread (approximate, never locking the relay loop).
/// </summary>
public sealed class ServerMetrics
{
    private readonly Func<int> _players;
    private readonly Func<int> _rooms;
    private readonly Func<ServerStatistics?> _statistics;
    private readonly RedisRoomDirectory? _directory;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    // Each reader keeps its own window, so a scrape does not shorten the log line's minute.
    private sealed class Window
    {
        public long In, Out;
        public double At;
    }

    private readonly Window _scrape = new();
    private readonly Window _logged = new();

    public ServerMetrics(Func<int> players, Func<int> rooms, Func<ServerStatistics?> statistics, RedisRoomDirectory? directory)
    {
        _players = players;
        _rooms = rooms;
        _statistics = statistics;
        _directory = directory;
    }

    /// <summary>Set once the server's thread made it.</summary>
    public MeteredTransport? Transport { get; set; }

    private (double In, double Out) SampleRates(Window w)
    {
        lock (w)
        {
            var now = _clock.Elapsed.TotalSeconds;
            var inNow = Transport?.MessagesReceived ?? 0;
            var outNow = Transport?.MessagesSent ?? 0;
            var span = now - w.At;
            var rates = span > 0 ? ((inNow - w.In) / span, (outNow - w.Out) / span) : (0, 0);
            (w.In, w.Out, w.At) = (inNow, outNow, now);
            return rates;
        }
    }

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
        var (rateIn, rateOut) = SampleRates(_scrape);
        var s = _statistics();
        var t = new StringBuilder(2048);
        Gauge(t, "skirmish_players", "Connected players.", _players());
        Gauge(t, "skirmish_rooms", "Rooms this process holds.", _rooms());
        Gauge(t, "skirmish_messages_in_per_second", "Messages received per second since the last scrape.", rateIn);
        Gauge(t, "skirmish_messages_out_per_second", "Messages sent per second since the last scrape.", rateOut);
        Counter(t, "skirmish_messages_received_total", "Messages received.", Transport?.MessagesReceived ?? 0);
        Counter(t, "skirmish_messages_sent_total", "Messages sent.", Transport?.MessagesSent ?? 0);
        Labelled(t, "skirmish_dropped_total", "Messages or peers dropped, by reason.", Dropped(s));
        Labelled(t, "skirmish_refused_total", "Connections and requests refused, by reason.", Refused(s));
        Transport?.Handling.Write(t, "skirmish_relay_handling_seconds", "Time the server took over one received message.", Stopwatch.Frequency);
        if (_directory is not null)
        {
            Gauge(t, "skirmish_remote_rooms", "Rooms the other processes hold.", _directory.RemoteRoomCount);
            Gauge(t, "skirmish_redis_connected", "1 while Redis answers the heartbeat.", _directory.Link.Connected ? 1 : 0);
            var rtt = _directory.Link.RoundTripSeconds;
            if (!double.IsNaN(rtt)) Gauge(t, "skirmish_redis_round_trip_seconds", "Round trip of the last heartbeat to Redis.", rtt);
        }
        return t.ToString();
    }

    /// <summary>One structured line with the same figures, for the log once a minute.</summary>
    public string LogLine()
    {
        var (rateIn, rateOut) = SampleRates(_logged);
        var s = _statistics();
        var line = new StringBuilder("metrics");
        Field("players", _players());
        Field("rooms", _rooms());
        Field("msg_in_per_s", rateIn.ToString("0.#", CultureInfo.InvariantCulture));
        Field("msg_out_per_s", rateOut.ToString("0.#", CultureInfo.InvariantCulture));
        foreach (var (reason, n) in Dropped(s)) Field($"dropped_{reason}", n);
        foreach (var (reason, n) in Refused(s)) Field($"refused_{reason}", n);
        if (Transport is { } tr)
        {
            Field("relay_p50_ms", (tr.Handling.Quantile(0.5) * 1000).ToString("0.###", CultureInfo.InvariantCulture));
            Field("relay_p99_ms", (tr.Handling.Quantile(0.99) * 1000).ToString("0.###", CultureInfo.InvariantCulture));
        }
        if (_directory is not null)
        {
            Field("remote_rooms", _directory.RemoteRoomCount);
            Field("redis", _directory.Link.Connected ? "up" : "down");
            var rtt = _directory.Link.RoundTripSeconds;
            if (!double.IsNaN(rtt)) Field("redis_rtt_ms", (rtt * 1000).ToString("0.##", CultureInfo.InvariantCulture));
        }
        return line.ToString();

        void Field(string key, object value) => line.Append(' ').Append(key).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
    }

    private static void Gauge(StringBuilder t, string name, string help, double value) => One(t, name, help, "gauge", value);
    private static void Counter(StringBuilder t, string name, string help, double value) => One(t, name, help, "counter", value);

    private static void One(StringBuilder t, string name, string help, string type, double value) =>
        t.Append("# HELP ").Append(name).Append(' ').Append(help).Append("\n# TYPE ").Append(name).Append(' ').Append(type).Append('\n')
            .Append(name).Append(' ').Append(value.ToString("R", CultureInfo.InvariantCulture)).Append('\n');

    private static void Labelled(StringBuilder t, string name, string help, IEnumerable<(string Reason, long Count)> values)
    {
        t.Append("# HELP ").Append(name).Append(' ').Append(help).Append("\n# TYPE ").Append(name).Append(" counter\n");
        foreach (var (reason, n) in values)
            t.Append(name).Append("{reason=\"").Append(reason).Append("\"} ").Append(n.ToString(CultureInfo.InvariantCulture)).Append('\n');
    }
}
