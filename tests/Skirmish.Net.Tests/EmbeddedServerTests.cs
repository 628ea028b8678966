using System.Reflection;
using Skirmish.Net.Client;
using Skirmish.Net.Hosting;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Net.Transport;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests;

[Trait("Category", "udp")]
public class EmbeddedServerTests
{
    /// <summary>Counts what passes between the server and its transport, in both directions.</summary>
    private sealed class CountingTransport(INetTransport inner) : INetTransport, ITransportHandler
    {
        /// <summary>
        /// The server's own handler, stored by Listen. The callbacks below use it without a null
        /// check, so Listen must run before events arrive.
        /// </summary>
        private ITransportHandler? _handler;
        /// <summary>
        /// Written while the server runs by itself and read by the test thread, hence volatile. The
        /// assertions only ask for values above zero, not exact totals.
        /// </summary>
        public volatile int Received, Sent, Flushes;
        public int LocalPort => inner.LocalPort;
        public int MaxSequencedSize => inner.MaxSequencedSize;
        /// <summary>
        /// Registers this wrapper as the inner transport's handler, so incoming events pass through
        /// the counters before they reach the server.
        /// </summary>
        public void Listen(ITransportHandler handler, int port) { _handler = handler; inner.Listen(this, port); }
        public int Connect(ITransportHandler handler, string host, int port, string key) => throw new NotSupportedException();
        public void Poll() => inner.Poll();
        public void Send(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery) { Sent++; inner.Send(connectionId, data, delivery); }
        public void Disconnect(int connectionId, ReadOnlySpan<byte> payload) => inner.Disconnect(connectionId, payload);
        public void Flush() { Flushes++; inner.Flush(); }
        public void Dispose() => inner.Dispose();
        public DisconnectCause ApproveConnection(string key, string address) => _handler!.ApproveConnection(key, address);
        public string RemoteAddress(int connectionId) => inner.RemoteAddress(connectionId);
        public int PendingReliable(int connectionId) => inner.PendingReliable(connectionId);
        public void OnConnected(int connectionId) => _handler!.OnConnected(connectionId);
        public void OnDisconnected(int connectionId, TransportDisconnectReason reason, ReadOnlySpan<byte> payload) => _handler!.OnDisconnected(connectionId, reason, payload);
        public void OnReceived(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery) { Received++; _handler!.OnReceived(connectionId, data, delivery); }
    }

    [Fact]
    public void A_wrapped_transport_carries_all_of_the_servers_traffic()
    {
        CountingTransport? counting = null;
        using var server = EmbeddedServer.Start(new ServerSettings { Port = 0 },
            transport: new LiteNetTransportOptions { BindAddress = "127.0.0.1" }, wrapTransport: t => counting = new CountingTransport(t));
        using var client = new RoomClient();
        client.Connect(new ClientSettings { Port = server.Port, NickName = "a" });
        var asked = false;
        RealTime.WaitUntil(() => client.InRoom, "the client's room", () =>
        {
            client.Service();
            if (!asked && client.State == ClientState.Connected) { asked = true; client.CreateRoom("r"); }
        });

        Assert.NotNull(counting);
        Assert.Equal(server.Port, counting.LocalPort);
        Assert.True(counting.Received > 0);
        Assert.True(counting.Sent > 0);
        Assert.True(counting.Flushes > 0);
    }

    [Fact]
    public void The_hosted_server_takes_every_setting_the_client_gave_it()
    {
        // Every settable field moved off its default, so one the hosting step drops shows as a difference.
        var recordings = Directory.CreateTempSubdirectory("skirmish-hosted");
        using var recorder = new Skirmish.Net.Recording.RecordingWriter(new Skirmish.Net.Recording.RecordingOptions { Directory = recordings.FullName });
        var custom = new ServerSettings();
        foreach (var p in typeof(ServerSettings).GetProperties(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
        {
            if (p.SetMethod is null || p.Name is nameof(ServerSettings.Port) or nameof(ServerSettings.ApplicationId)) continue;
            var value = p.GetValue(custom);
            p.SetValue(custom, value switch
            {
                _ when p.Name == nameof(ServerSettings.DiscoveryBindAddress) => "127.0.0.1",
                null when p.PropertyType == typeof(int?) => 0,
                string text => text + "x",
                int i => (object)(i - 1),
                double d => d + 0.5,
                bool b => !b,
                null when p.PropertyType == typeof(Skirmish.Net.Recording.RecordingWriter) => recorder,
                _ => throw new InvalidOperationException($"give {p.Name} of type {p.PropertyType.Name} a test value"),
            });
        }
        custom.Validate();
        var port = FreePorts.Udp();

        using var client = new RoomClient();
        client.Connect(new ClientSettings { Host = "127.0.0.1", Port = port, ApplicationId = "derived", HostIfUnreachable = true, EmbeddedServer = custom });

        Assert.NotNull(client.HostedServer);
        Assert.Equal(custom with { Port = port, ApplicationId = "derived" }, client.HostedServer.Settings);
        client.Dispose();
        recorder.Dispose();
        recordings.Delete(recursive: true);
    }
}
