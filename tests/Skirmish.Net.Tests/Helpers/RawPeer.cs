/*
 * Gives tests a connection whose bytes they write themselves, for input a RoomClient would not
 * send. The constructor dials, registers Step with the cluster so each frame polls and flushes
 * this peer, and by default waits for an answer and says hello. Handler callbacks then fill
 * Connected, Closed, Cause and Received, which tests read between frames.
 */
using Skirmish.Net.Protocol;
using Skirmish.Net.Transport;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests.Helpers;

/// <summary>A hand-driven peer that sends whatever bytes a test wants: on the cluster's in-process network, or over any transport given.</summary>
public sealed class RawPeer : ITransportHandler, IDisposable
{
    private readonly INetTransport _transport;
    private readonly int _connection;
    public bool Connected { get; private set; }
    public bool Closed { get; private set; }
    public DisconnectCause Cause { get; private set; }
    public string CauseMessage { get; private set; } = "";
    public List<byte[]> Received { get; } = new();

    public RawPeer(TestCluster cluster, bool hello = true, string? appId = null, INetTransport? transport = null, bool wait = true)
    {
        // With no transport given, the cluster must run in process, because Network is used as
        // non-null.
        _transport = transport ?? new InProcessTransport(cluster.Network!);
        _connection = _transport.Connect(this, "127.0.0.1", cluster.Port, appId ?? cluster.Server.Settings.ApplicationId);
        // Must come before the wait below: frames move this peer only through its registered Step.
        cluster.Steppers.Add(Step);
        // Returning here also skips the hello, whatever the hello argument says.
        if (!wait) return;
        // A refusal ends the wait too, so a test can inspect Closed and Cause instead of timing
        // out.
        cluster.WaitFor(() => Connected || Closed, "raw peer connects");
        if (hello)
        {
            var w = new PacketWriter();
            w.WriteKind(MessageKind.Hello);
            w.WriteByte(ProtocolLimits.ProtocolVersion);
            w.WriteString(cluster.GameVersion);
            w.WriteString("raw");
            Send(w.Span);
        }
    }

    /// <summary>Stops polling (and, on a manual-mode UDP transport, acknowledging) while set.</summary>
    public bool Paused { get; set; }

    private void Step()
    {
        if (Paused) return;
        _transport.Poll();
        _transport.Flush();
    }

    public void Dispose() => _transport.Dispose();

    /// <summary>
    /// Only queues the data; the flush comes with the next unpaused Step, so a test must run a
    /// frame afterwards.
    /// </summary>
    public void Send(ReadOnlySpan<byte> data, NetDelivery delivery = NetDelivery.Reliable) => _transport.Send(_connection, data, delivery);

    public void JoinRoom(string name)
    {
        var w = new PacketWriter();
        w.WriteKind(MessageKind.JoinRoom);
        w.WriteString(name);
        w.WriteProperties(null);
        Send(w.Span);
    }

    public void SendStream(int viewId, byte[] payload)
    {
        var w = new PacketWriter();
        w.WriteKind(MessageKind.Streams);
        w.WriteVarUInt((uint)viewId);
        w.WriteBlock(payload);
        Send(w.Span, NetDelivery.Sequenced);
    }

    public void SendDestroy(int viewId)
    {
        var w = new PacketWriter();
        w.WriteKind(MessageKind.Destroy);
        w.WriteVarUInt((uint)viewId);
        Send(w.Span);
    }

    DisconnectCause ITransportHandler.ApproveConnection(string key, string address) => DisconnectCause.InvalidApplicationId;
    void ITransportHandler.OnConnected(int connectionId) => Connected = true;
    void ITransportHandler.OnDisconnected(int connectionId, TransportDisconnectReason reason, ReadOnlySpan<byte> payload)
    {
        Connected = false;
        Closed = true;
        // A payload that does not decode leaves Cause at its default value and CauseMessage empty.
        if (DisconnectPayload.TryDecode(payload, out var c, out var m)) { Cause = c; CauseMessage = m; }
    }
    void ITransportHandler.OnReceived(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery) => Received.Add(data.ToArray());
}
