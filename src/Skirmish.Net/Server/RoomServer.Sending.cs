using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Server;

public sealed partial class RoomServer
{
    /// <summary>Encodes a message into the shared writer, for <see cref="Send"/> or <see cref="Broadcast"/>.</summary>
    private void Compose<T>(in T message) where T : struct, IMessage<T>
    {
        _w.Reset();
        message.Write(_w);
    }

    private void Send(ServerPeer peer) => SendRaw(peer, _w.Span, NetDelivery.Reliable);

    private void SendRaw(ServerPeer peer, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        if (peer.Closed || peer.Backlogged) return;
        _transport.Send(peer.ConnectionId, data, delivery);
        Statistics.MessagesSent++;
        Statistics.BytesSent += data.Length;
        if (delivery == NetDelivery.Reliable && _transport.PendingReliable(peer.ConnectionId) > _settings.MaxPendingReliableMessages)
        {
            // Dropped after the current handler: it may be walking the room this peer sits in.
            peer.Backlogged = true;
            _backlogged.Add(peer);
        }
    }

    private void Broadcast(ServerRoom room, ServerPeer? except)
    {
        Record(room, _w.Span);
        foreach (var p in room.Players)
            if (p != except) SendRaw(p, _w.Span, NetDelivery.Reliable);
    }

    /// <summary>
    /// Tells the sender its request was refused and why. Refusals do not disconnect: they answer
    /// requests that are well formed but go past a shared limit or the sender's rights.
    /// </summary>
    /// <param name="phrase">One of <see cref="RefusalPhrases"/>: what the line is counted under in the peer log.</param>
    private void Refuse(ServerPeer peer, MessageKind operation, int viewId, string phrase, string reason)
    {
        Statistics.Refusals++;
        Compose(new RefusedMessage(operation, viewId, reason));
        Send(peer);
        _peerLog.Write(phrase, $"Refused {operation} from {peer}: {reason}");
    }

    private void Violation(ServerPeer peer, string reason) => Drop(peer, DisconnectCause.ProtocolViolation, reason);

    private void Drop(ServerPeer peer, DisconnectCause cause, string reason)
    {
        if (peer.Closed) return;
        Statistics.Violations++;
        _peerLog.Write(DropReasons[(int)cause], $"Disconnecting {peer}: {cause}: {reason}");
        Close(peer, cause, reason);
    }

    /// <summary>Ends a connection the server decided to end, telling the client why.</summary>
    private void Close(ServerPeer peer, DisconnectCause cause, string reason)
    {
        peer.Closed = true;
        if (_peers.Remove(peer.ConnectionId)) Release(peer);
        _transport.Disconnect(peer.ConnectionId, DisconnectPayload.Encode(cause, reason));
        Detach(peer);
    }
}
