using Skirmish.Net.Protocol;
using Skirmish.Net.Transport;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests;

/// <summary>
/// A connection the server closes is forgotten soon, not kept for the whole disconnect timeout: a
/// stream of bad connections would otherwise pile up dead peers that every update walks.
/// </summary>
[Trait("Category", "udp")]
public class ClosedConnectionTests
{
    private sealed class Handler : ITransportHandler
    {
        public readonly List<int> Connected = new();
        public readonly List<DisconnectCause> Closed = new();
        public readonly List<TransportDisconnectReason> Reasons = new();
        public DisconnectCause ApproveConnection(string key, string address) => key == "k" ? DisconnectCause.None : DisconnectCause.InvalidApplicationId;
        public void OnConnected(int connectionId) => Connected.Add(connectionId);
        public void OnReceived(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery) { }

        public void OnDisconnected(int connectionId, TransportDisconnectReason reason, ReadOnlySpan<byte> payload)
        {
            Reasons.Add(reason);
            Closed.Add(DisconnectPayload.TryDecode(payload, out var cause, out _) ? cause : DisconnectCause.None);
        }
    }

    [Theory]
    [InlineData(true)]  // the client acknowledges the disconnect: forgotten at the next update
    [InlineData(false)] // the client no longer answers: forgotten once it has been told for the linger
    public void A_closed_connection_is_forgotten_long_before_the_disconnect_timeout(bool clientAcknowledges)
    {
        // A timeout far past the wait's bound: without the early retirement the peer would still be known when the test gives up.
        var options = new LiteNetTransportOptions { ManualMode = true, BindAddress = "127.0.0.1", DisconnectTimeoutMs = 600_000, ClosedPeerLingerMs = 300 };
        var serverSide = new Handler();
        var clientSide = new Handler();
        using var server = new LiteNetTransport(options);
        var client = new LiteNetTransport(options);
        try
        {
            server.Listen(serverSide, 0);
            client.Connect(clientSide, "127.0.0.1", server.LocalPort, "k");
            Pump(() => serverSide.Connected.Count == 1 && clientSide.Connected.Count == 1, "both connect", server, client);

            server.Disconnect(serverSide.Connected[0], DisconnectPayload.Encode(DisconnectCause.ProtocolViolation, "bad"));
            Assert.Equal(1, server.KnownPeerCount);
            Pump(() => server.KnownPeerCount == 0, "the server forgets the peer", server, clientAcknowledges ? client : null);
            if (clientAcknowledges) Assert.Equal([DisconnectCause.ProtocolViolation], clientSide.Closed);
        }
        finally
        {
            client.Dispose();
        }
    }

    [Fact]
    public void An_offender_that_keeps_sending_after_it_was_closed_is_not_remembered()
    {
        var options = new LiteNetTransportOptions { ManualMode = true, BindAddress = "127.0.0.1", ClosedPeerLingerMs = 300 };
        var serverSide = new Handler();
        var clientSide = new Handler();
        using var server = new LiteNetTransport(options);
        using var client = new LiteNetTransport(options);
        server.Listen(serverSide, 0);
        var connection = client.Connect(clientSide, "127.0.0.1", server.LocalPort, "k");
        Pump(() => serverSide.Connected.Count == 1 && clientSide.Connected.Count == 1, "both connect", server, client);

        // From now on the client does not read (so never learns it was closed) and goes on resending its fragments.
        client.Send(connection, new byte[4 << 20], NetDelivery.Reliable);
        Pump(() => serverSide.Reasons.Count == 1, "the server closes the offender", server, client, clientReads: false);
        Assert.Equal(TransportDisconnectReason.MessageTooLarge, serverSide.Reasons[0]);
        Pump(() => server.KnownPeerCount == 0, "the server forgets the peer", server, client, clientReads: false);
        Assert.Equal(0, server.RememberedOffenders);
    }

    /// <summary>Runs both loops (the client's only when given) until <paramref name="until"/>.</summary>
    private static void Pump(Func<bool> until, string what, LiteNetTransport server, LiteNetTransport? client, bool clientReads = true) =>
        RealTime.WaitUntil(until, what, () =>
        {
            server.WaitForInput(10);
            server.Poll();
            server.Flush();
            if (clientReads) client?.Poll();
            client?.Flush();
        });
}
