using Skirmish.Net.Protocol;

namespace Skirmish.Net.Server;

public sealed partial class RoomServer
{
    private void Violation(ServerPeer peer, string reason) => Drop(peer, DisconnectCause.ProtocolViolation, reason);

    private void Drop(ServerPeer peer, DisconnectCause cause, string reason)
    {
        if (peer.Closed) return;
        Statistics.Violations++;
        _peerLog.Write(DropReasons[(int)cause], $"Disconnecting {peer}: {cause}: {reason}");
        Close(peer, cause, reason);
    }

    /// <summary>Ends a connection the server decided to end, telling the client why; its lobby place and room seat go.</summary>
    private void Close(ServerPeer peer, DisconnectCause cause, string reason)
    {
        Disconnect(peer, cause, reason);
        _rooms.Detach(peer);
    }

    /// <summary>Ends a connection, telling the client why, and gives back what it held of the limits.</summary>
    private void Disconnect(ServerPeer peer, DisconnectCause cause, string reason)
    {
        peer.Closed = true;
        if (_peers.Remove(peer.ConnectionId)) Release(peer);
        _transport.Disconnect(peer.ConnectionId, DisconnectPayload.Encode(cause, reason));
    }
}
