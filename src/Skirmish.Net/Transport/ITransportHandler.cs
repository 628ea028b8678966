using Skirmish.Net.Protocol;

namespace Skirmish.Net.Transport;

/// <summary>
/// Receives a transport's events. Transports call it only from inside their <see cref="INetTransport.Poll"/>,
/// on the polling thread. Spans are valid only during the call.
/// </summary>
public interface ITransportHandler
{
    /// <summary>
    /// Listening side only: decide on a connection request carrying <paramref name="key"/>
    /// (the application id; "" when it is not valid text) from <paramref name="address"/> (the
    /// source address without its port). Return <see cref="DisconnectCause.None"/> to accept,
    /// <see cref="DisconnectCause.ServerBusy"/> to leave it unanswered (the requester retries),
    /// otherwise the cause the requester is told.
    /// </summary>
    DisconnectCause ApproveConnection(string key, string address);

    /// <summary>A connection is up (both sides).</summary>
    void OnConnected(int connectionId);

    /// <summary>A connection ended; <paramref name="payload"/> is what the other side gave as its reason, if anything.</summary>
    void OnDisconnected(int connectionId, TransportDisconnectReason reason, ReadOnlySpan<byte> payload);

    /// <summary>A message arrived.</summary>
    void OnReceived(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery);
}
