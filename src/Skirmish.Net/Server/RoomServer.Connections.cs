using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Server;

public sealed partial class RoomServer
{
    DisconnectCause ITransportHandler.ApproveConnection(string key, string address)
    {
        try
        {
            return _gate.Approve(key, address, _peers.Count - _referees.LinkCount);
        }
        catch (Exception e)
        {
            _log.Error($"Error approving a connection from {address}: {e}");
            return DisconnectCause.ServerBusy;
        }
    }

    void ITransportHandler.OnConnected(int connectionId)
    {
        var now = _clock();
        if (_referees.IsLink(connectionId)) { _peers[connectionId] = _referees.OpenLink(connectionId, now); return; }
        var address = _transport.RemoteAddress(connectionId);
        var peer = _peers[connectionId] = new ServerPeer(connectionId, now) { Address = address, LastEngaged = now };
        _gate.Opened(peer, now);
        _log.Debug($"Connection #{connectionId} opened from {address}");
    }

    void ITransportHandler.OnDisconnected(int connectionId, TransportDisconnectReason reason, ReadOnlySpan<byte> payload)
    {
        if (!_peers.Remove(connectionId, out var peer)) return;
        Release(peer);
        if (reason is TransportDisconnectReason.MessageTooLarge or TransportDisconnectReason.InternalError)
        {
            Statistics.Violations++;
            _peerLog.Write($"peers dropped for {reason}", $"Disconnected {peer}: {reason}");
        }
        else _peerLog.Write("peers disconnected", $"Peer {peer} disconnected ({reason})", NetLogLevel.Info);
        peer.Closed = true;
        // Silence or a socket error is a drop, not a goodbye: the room may hold the seat.
        try { _rooms.Detach(peer, dropped: reason is TransportDisconnectReason.Timeout or TransportDisconnectReason.NetworkError); }
        catch (Exception e) { _log.Error($"Error clearing up after {peer}: {e}"); }
    }

    /// <summary>Gives back what a departing peer held of its address's and the handshake's allowance.</summary>
    private void Release(ServerPeer peer)
    {
        _gate.Release(peer);
        if (peer.IsRefereeLink) _referees.LinkClosed();
    }

    void ITransportHandler.OnReceived(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        if (!_peers.TryGetValue(connectionId, out var peer) || peer.Closed) return;
        if (!peer.Proven) _gate.Prove(peer);
        Statistics.MessagesReceived++;
        Statistics.BytesReceived += data.Length;
        try
        {
            if (!peer.IsRefereeLink && !_gate.TakeToken(peer))
            {
                Drop(peer, DisconnectCause.RateLimited, $"more than {_settings.MaxMessagesPerSecond} messages per second");
                return;
            }
            if (data.IsEmpty) { Violation(peer, "empty message"); return; }
            if (data.Length > ProtocolLimits.MaxClientMessageBytes) { Violation(peer, $"message of {data.Length} bytes"); return; }
            var kind = (MessageKind)data[0];
            var r = new PacketReader(data[1..]);
            if (!peer.Ready && kind != MessageKind.Hello) { Violation(peer, $"{kind} before hello"); return; }
            if (delivery == NetDelivery.Sequenced && kind != MessageKind.Streams) { Violation(peer, $"{kind} sent unreliably"); return; }
            Handle(peer, kind, ref r, data[1..]);
            if (!peer.Closed && !r.Ok) Violation(peer, $"malformed {kind}: {r.Error}");
            else if (!peer.Closed && peer.Room is null) _gate.TouchRoomless(peer, peer.LastRefill);
        }
        catch (Exception e)
        {
            // A bug of ours must not take the server down; the sender goes, everyone else stays.
            _log.Error($"Error handling a message from {peer}: {e}");
            if (!peer.Closed)
            {
                try { Drop(peer, DisconnectCause.ProtocolViolation, "internal error"); }
                catch (Exception again) { _log.Error($"Error dropping {peer}: {again}"); }
            }
        }
    }

    private void Handle(ServerPeer peer, MessageKind kind, ref PacketReader r, ReadOnlySpan<byte> body)
    {
        if (!_handlers.Dispatch(kind, peer, ref r, body)) Violation(peer, $"unknown message kind {(byte)kind}");
    }

    // What each message from a client does; a message must end where its body does.
    private MessageTable<ServerPeer> BuildHandlers() => new MessageTable<ServerPeer>(wholeMessages: true)
        .On<HelloMessage>(OnHello)
        .On<JoinLobbyMessage>((peer, _) => _lobby.Join(peer))
        .On<LeaveLobbyMessage>((peer, _) => _lobby.Leave(peer))
        .On<CreateRoomMessage>((peer, m) => _rooms.OnCreateRoom(peer, m))
        .On<JoinRoomMessage>((peer, m) => _rooms.OnJoinRoom(peer, m))
        .On<RejoinMessage>((peer, m) => _rooms.OnRejoin(peer, m))
        .On<LeaveRoomMessage>((peer, _) => _rooms.OnLeaveRoom(peer))
        .On<SetNicknameMessage>((peer, m) => _properties.OnSetNickname(peer, m))
        .On<SetPlayerPropertiesMessage>((peer, m) => _properties.OnSetPlayerProperties(peer, m))
        .On<SetRoomPropertiesMessage>((peer, m) => _properties.OnSetRoomProperties(peer, m))
        .On<SetRoomFlagsMessage>((peer, m) => _properties.OnSetRoomFlags(peer, m))
        .On<InstantiateMessage>((peer, m) => _objects.OnInstantiate(peer, m))
        .On<DestroyMessage>((peer, m) => _objects.OnDestroy(peer, m))
        .On<TransferOwnershipMessage>((peer, m) => _objects.OnTransferOwnership(peer, m))
        .On<RequestOwnershipMessage>((peer, m) => _objects.OnRequestOwnership(peer, m))
        .OnRaw(MessageKind.Rpc, (ServerPeer peer, ref PacketReader r, ReadOnlySpan<byte> body) => _relay.OnRpc(peer, ref r, body))
        .OnRaw(MessageKind.Streams, (ServerPeer peer, ref PacketReader r, ReadOnlySpan<byte> _) => _relay.OnStreams(peer, ref r))
        .On<JoinWithTicketMessage>((peer, m) => _tickets.OnJoinWithTicket(peer, m))
        .On<JoinAsRefereeMessage>((peer, m) => _referees.OnJoinAsReferee(peer, m));

    private void OnHello(ServerPeer peer, HelloMessage m)
    {
        var (protocol, version, nick) = m;
        if (peer.Ready) { Violation(peer, "second hello"); return; }
        peer.LastEngaged = _clock();
        if (protocol != ProtocolLimits.ProtocolVersion)
        {
            Drop(peer, DisconnectCause.VersionMismatch, $"protocol {protocol}, server speaks {ProtocolLimits.ProtocolVersion}");
            return;
        }
        peer.Ready = true;
        peer.GameVersion = version;
        peer.Nickname = nick;
        _out.Compose(new WelcomeMessage(ProtocolLimits.ProtocolVersion));
        _out.Send(peer);
        _peerLog.Write("peers connected", $"Peer {peer} connected from {peer.Address} (game version '{version}')", NetLogLevel.Info);
    }
}
