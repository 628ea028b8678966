using System.Net;
using System.Net.Sockets;
using Skirmish.Net.Client;
using Skirmish.Net.Hosting;
using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Net.Transport;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests;

[Trait("Category", "udp")]
public class ConnectRetryTests
{
    /// <summary>Hands each line to a callback on the logging thread, then records it.</summary>
    private sealed class HookedLog(Action<string> onLine) : INetLog
    {
        public RecordingNetLog Recorded { get; } = new();
        public bool IsEnabled(NetLogLevel level) => true;
        public void Write(NetLogLevel level, string message)
        {
            onLine(message);
            Recorded.Write(level, message);
        }
    }

    [Theory]
    [InlineData(true)]  // the server was only stalled: the second try gets in
    [InlineData(false)] // nobody ever answers: one failure, after both tries
    public void A_first_connect_that_gets_no_answer_asks_once_more_before_it_fails(bool serverAppears)
    {
        var port = FreePorts.Udp();
        // A socket that reads and never answers: the transport's whole attempt window passes unheard.
        var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
        EmbeddedServer? server = null;
        var serverLog = new RecordingNetLog();
        var log = new HookedLog(line =>
        {
            // Before the second try goes out, so the test does not race it.
            if (!line.Contains("asking once more") || !serverAppears) return;
            silent.Dispose();
            server = EmbeddedServer.Start(new ServerSettings { Port = port }, serverLog, new LiteNetTransportOptions { BindAddress = "127.0.0.1" });
        });
        try
        {
            using var client = new RoomClient(log);
            var seen = new TestRoomClient("c", client);
            // Each round of attempts spans three seconds: the second must outlast a server starting on a busy machine.
            client.Connect(new ClientSettings { Port = port, NickName = "c" },
                new LiteNetTransport(new LiteNetTransportOptions { MaxConnectAttempts = 30, ReconnectDelayMs = 100 }));
            RealTime.WaitUntil(() => client.State == ClientState.Connected || seen.Disconnects.Count > 0, "connected or given up", client.Service);

            Assert.Equal(1, log.Recorded.Lines.Count(l => l.Message.Contains("asking once more")));
            if (serverAppears)
            {
                Assert.Equal(ClientState.Connected, client.State);
                Assert.Empty(seen.Disconnects);
            }
            else
            {
                Assert.Equal(ClientState.Disconnected, client.State);
                Assert.Equal(DisconnectCause.ConnectionFailed, seen.Disconnects.Single().Cause);
            }
            log.Recorded.ThrowIfUnexpectedErrors();
            serverLog.ThrowIfUnexpectedErrors();
        }
        finally
        {
            silent.Dispose();
            server?.Dispose();
        }
    }
}
