using System.Net;
using System.Net.Sockets;
using Skirmish.Net.Client;
using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Net.Transport;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests.Transport;

/// <summary>A send the system refuses is a lost datagram and a counted log line, never a stack trace on the console.</summary>
[Collection(ConsoleCapture.Name)]
public class RefusedSendTests
{
    private const string Summary = "more " + LiteNetLogLine.RefusedSends + " in the last 10 s";

    public static TheoryData<string, string, NetLogLevel, string> Lines => new()
    {
        { Send(SocketError.AccessDenied), LiteNetLogLine.RefusedSends, NetLogLevel.Warning, "(Permission denied; a firewall rule?): it counts as lost" },
        { Send(SocketError.NoBufferSpaceAvailable), "sends refused by the system for want of buffer space", NetLogLevel.Warning, "No buffer space available" },
        { Send(SocketError.WouldBlock), "sends refused by the system for want of buffer space", NetLogLevel.Warning, "Resource temporarily unavailable" },
        { Send(SocketError.NetworkUnreachable), "sends that failed with NetworkUnreachable", NetLogLevel.Warning, "Network is unreachable" },
        { "[R]Error code: 10061 - " + Trace(new SocketException((int)SocketError.ConnectionRefused)), "receive errors (ConnectionRefused)", NetLogLevel.Warning, "Receiving from the network failed" },
        { "[B]Bind exception: " + Trace(new SocketException((int)SocketError.AddressAlreadyInUse)) + ", errorCode: AddressAlreadyInUse", "socket set-up errors", NetLogLevel.Warning, "Address already in use" },
        // What a remote end sent: one reason per kind, whatever values the line carries.
        { "Invalid FragmentsTotal: 65000", "LiteNetLib lines \"Invalid FragmentsTotal\"", NetLogLevel.Warning, "Invalid FragmentsTotal: 65000 (peer 127.0.0.1:4000)" },
        { "[NM] DataReceived: bad!", "LiteNetLib lines \"[NM] DataReceived\"", NetLogLevel.Warning, "[NM] DataReceived: bad!" },
        // Faults of LiteNetLib itself are errors and keep their stack trace.
        { "[NM] LogicThread error: " + Trace(new InvalidOperationException("boom")), "LiteNetLib errors \"[NM] LogicThread error\"", NetLogLevel.Error, "   at " },
        { "[S] " + Trace(new NullReferenceException()), "LiteNetLib send errors", NetLogLevel.Error, "   at " },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_LiteNetLib_line_is_counted_under_a_fixed_reason_and_a_socket_fault_loses_its_stack_trace(
        string text, string reason, NetLogLevel level, string contains)
    {
        var line = LiteNetLogLine.From(LiteNetLib.NetLogLevel.Error, text, new IPEndPoint(IPAddress.Loopback, 4000));
        Assert.Equal(reason, line.Reason);
        Assert.Equal(level, line.Level);
        Assert.Contains(contains, line.Message);
        if (level < NetLogLevel.Error) Assert.DoesNotContain("   at ", line.Message);
    }

    [Fact]
    public void What_was_counted_is_written_when_the_transport_stops_before_its_interval_ends()
    {
        var log = new RecordingNetLog();
        var transport = new LiteNetTransport(new LiteNetTransportOptions { ManualMode = true, BindAddress = "127.0.0.1", LogClock = () => 0 }, log);
        transport.Listen(new NoHandler(), 0);
        for (var i = 0; i < 5; i++) transport.LogSink.Write(LiteNetLib.NetLogLevel.Error, Send(SocketError.AccessDenied), null);
        Assert.DoesNotContain(log.Lines, l => l.Message.EndsWith(Summary, StringComparison.Ordinal));
        transport.Dispose();
        Assert.Contains(log.Lines, l => l.Message == "… and 2 " + Summary);
    }

    /// <summary>
    /// The kernel refuses a datagram to the loopback broadcast address from a socket that may not
    /// broadcast ("Permission denied", as a firewall's drop rule answers a sender): every tenth
    /// datagram of each transport goes there, so nothing leaves the machine and nothing needs privileges.
    /// </summary>
    private sealed class RefuseEveryTenth
    {
        private static readonly IPEndPoint Refused = new(IPAddress.Parse("127.255.255.255"), 9);
        private long _sent, _refused;
        public volatile bool On;

        public long Refusals => Interlocked.Read(ref _refused);

        public IPEndPoint Route(IPEndPoint to)
        {
            if (!On || Interlocked.Increment(ref _sent) % 10 != 0) return to;
            Interlocked.Increment(ref _refused);
            return Refused;
        }

        public void Arm(LiteNetTransport transport)
        {
            transport.Socket!.EnableBroadcast = false;
            On = true;
        }
    }

    [Trait("Category", "udp")]
    [Fact]
    public void A_room_plays_on_while_every_tenth_send_is_refused_and_each_log_counts_them_once_per_10_s()
    {
        var clock = new double[1];
        var logs = new Dictionary<string, RecordingNetLog>();
        var hooks = new Dictionary<string, RefuseEveryTenth>();
        LiteNetTransport Make(string name, bool manual)
        {
            var log = logs[name] = new RecordingNetLog();
            var hook = hooks[name] = new RefuseEveryTenth();
            return new LiteNetTransport(new LiteNetTransportOptions
            {
                ManualMode = manual,
                UpdateTimeMs = 5,
                BindAddress = "127.0.0.1",
                LogClock = () => Volatile.Read(ref clock[0]),
                RouteDatagram = hook.Route,
            }, log);
        }

        var serverRefusalsPerInterval = new List<long>();
        const int intervals = 3;
        var console = ConsoleCapture.While(() =>
        {
            // The server in its relay loop's manual mode, the clients on LiteNetLib's threads as in the game.
            var serverTransport = Make("server", manual: true);
            using var server = new RoomServer(serverTransport, new ServerSettings { Port = 0 }, logs["server"]);
            server.Start();
            hooks["server"].Arm(serverTransport);
            var a = new TestRoomClient("a", new RoomClient(logs["a"] = new RecordingNetLog()));
            var b = new TestRoomClient("b", new RoomClient(logs["b"] = new RecordingNetLog()));
            try
            {
                foreach (var c in new[] { a, b })
                {
                    var transport = Make(c.Name, manual: false);
                    c.Client.Connect(new ClientSettings { Host = "127.0.0.1", Port = server.Port, GameVersion = "1.0", NickName = c.Name }, transport);
                    hooks[c.Name].Arm(transport);
                }
                void Pump()
                {
                    server.Poll();
                    a.Client.Service();
                    b.Client.Service();
                }
                RealTime.WaitUntil(() => a.Client.State == ClientState.Connected && b.Client.State == ClientState.Connected, "both connect", Pump);
                a.Client.CreateRoom("refusals");
                RealTime.WaitUntil(() => a.Client.InRoom, "a creates the room", Pump);
                b.Client.JoinRoom("refusals");
                RealTime.WaitUntil(() => a.Client.CurrentRoom?.PlayerCount == 2 && b.Client.CurrentRoom?.PlayerCount == 2, "both in the room", Pump);
                var viewA = a.Client.Instantiate("MyPlayer", default, System.Numerics.Quaternion.Identity)!.ViewId;
                var viewB = b.Client.Instantiate("MyPlayer", default, System.Numerics.Quaternion.Identity)!.ViewId;
                RealTime.WaitUntil(() => a.Room.Objects.ContainsKey(viewB) && b.Room.Objects.ContainsKey(viewA), "both see both avatars", Pump);

                int sentByA = 0, sentByB = 0;
                long serverBefore = 0;
                for (var k = 0; k < intervals; k++)
                {
                    var before = hooks.ToDictionary(h => h.Key, h => h.Value.Refusals);
                    // One call in flight each way: the room's traffic, well inside the server's rate limits.
                    RealTime.WaitUntil(() => hooks.All(h => h.Value.Refusals - before[h.Key] >= 10), $"ten refused sends of each transport in interval {k}", () =>
                    {
                        if (b.Rpcs.Count == sentByA) a.Client.SendRpc(viewA, "PostMassage", RpcTarget.Others, "from a", sentByA++);
                        if (a.Rpcs.Count == sentByB) b.Client.SendRpc(viewB, "PostMassage", RpcTarget.Others, "from b", sentByB++);
                        Pump();
                    });
                    RealTime.WaitUntil(() => b.Rpcs.Count == sentByA && a.Rpcs.Count == sentByB, "every call arrives", Pump);
                    if (k == intervals - 1) foreach (var h in hooks.Values) h.On = false;
                    serverRefusalsPerInterval.Add(hooks["server"].Refusals - serverBefore);
                    serverBefore = hooks["server"].Refusals;
                    Volatile.Write(ref clock[0], clock[0] + 10);
                }
                // Every refusal written in full or counted in an interval's summary, and the summaries are out.
                RealTime.WaitUntil(() => hooks.All(h => Counted(logs[h.Key]) == h.Value.Refusals), "each log accounts for its transport's refusals", Pump);

                Assert.Equal(Enumerable.Range(0, sentByA), b.Rpcs.Select(r => r.Arguments[1].AsInt));
                Assert.Equal(Enumerable.Range(0, sentByB), a.Rpcs.Select(r => r.Arguments[1].AsInt));
                Assert.True(server.PeerCount == 2 && a.Client.InRoom && b.Client.InRoom, "nobody was dropped");
            }
            finally
            {
                a.Client.Dispose();
                b.Client.Dispose();
            }
        });

        Assert.DoesNotContain("SocketException", console);
        Assert.DoesNotContain("   at ", console);
        // The server's sends all happen on the thread that steps the clock, so its intervals are exact:
        // three lines in full, then one line with the rest.
        var expected = serverRefusalsPerInterval.SelectMany(r => Enumerable.Repeat("full", (int)Math.Min(3, r))
            .Concat(r > 3 ? [$"… and {r - 3:N0} {Summary}"] : [])).ToList();
        Assert.Equal(expected, RefusalLines(logs["server"]).Select(l => l.StartsWith('…') ? l : "full"));
        // The clients' sends run on LiteNetLib's threads: one summary per interval.
        foreach (var name in new[] { "a", "b" })
            Assert.Equal(intervals, RefusalLines(logs[name]).Count(l => l.StartsWith('…')));
        foreach (var (name, log) in logs)
        {
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains("   at ", StringComparison.Ordinal));
            log.ThrowIfUnexpectedErrors();
        }
    }

    private sealed class NoHandler : ITransportHandler
    {
        public DisconnectCause ApproveConnection(string key, string address) => DisconnectCause.None;
        public void OnConnected(int connectionId) { }
        public void OnDisconnected(int connectionId, TransportDisconnectReason reason, ReadOnlySpan<byte> payload) { }
        public void OnReceived(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery) { }
    }

    private static IEnumerable<string> RefusalLines(RecordingNetLog log) =>
        log.Lines.Select(l => l.Message).Where(m => m.Contains("was refused by the system", StringComparison.Ordinal) || m.EndsWith(Summary, StringComparison.Ordinal));

    /// <summary>Refusals a log accounts for: each line in full, and each summary's count.</summary>
    private static long Counted(RecordingNetLog log) => RefusalLines(log).Sum(l =>
        l.StartsWith('…') ? long.Parse(l.Split(' ')[2], System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture) : 1);

    private static string Send(SocketError error) => "[S] " + Trace(new SocketException((int)error));

    /// <summary>An exception's text as LiteNetLib writes it: thrown, so it carries a stack trace.</summary>
    private static string Trace(Exception e)
    {
        try { throw e; }
        catch (Exception thrown) { return thrown.ToString(); }
    }
}
