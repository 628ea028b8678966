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
            return Approve(key, address);
        }
        catch (Exception e)
        {
            _log.Error($"Error approving a connection from {address}: {e}");
            return DisconnectCause.ServerBusy;
        }
    }

    private DisconnectCause Approve(string key, string address)
    {
        if (!string.Equals(key, _settings.ApplicationId, StringComparison.Ordinal))
            return Refuse(DisconnectCause.InvalidApplicationId, "connections refused: wrong application id", address, NetLogLevel.Info);
        _addresses.TryGetValue(address, out var slots);
        if (slots is not null && slots.Connections + slots.InFlight >= _settings.MaxConnectionsPerAddress)
            return Refuse(DisconnectCause.TooManyConnectionsFromAddress, "connections refused: too many from one address", address);
        if (slots is not null && slots.Pending >= _settings.MaxPendingConnectionsPerAddress)
            return Refuse(DisconnectCause.ServerBusy, "connection requests left unanswered: too many handshakes pending from one address", address);
        if (_halfOpen + _acceptsInFlight >= _settings.MaxPendingConnections)
            return Refuse(DisconnectCause.ServerBusy, "connection requests left unanswered: too many handshakes pending", address);
        // Accepts in flight count: LiteNetLib reports them connected only on a later poll.
        if (_peers.Count - _refereeLinks + _acceptsInFlight >= _settings.MaxConnections && GiveWay() is var local and not DisconnectCause.None)
            return RefuseFull(local, address);
        if (_limits is not null)
        {
            var shared = _limits.TryAccept(address, _settings, out var reason);
            if (shared == DisconnectCause.ServerFull)
            {
                var made = GiveWay();
                if (made == DisconnectCause.None) shared = _limits.TryAccept(address, _settings, out reason);
                else if (_limits.Roomless > _roomless.Count)
                {
                    // Another shard holds the roomless connections: it closes one, and the newcomer's retry finds the slot.
                    _limits.RequestEviction();
                    return RefuseFull(DisconnectCause.ServerBusy, address);
                }
                else return RefuseFull(made, address);
            }
            if (shared != DisconnectCause.None) return Refuse(shared, reason, address);
        }
        // The connection that gave way may have been this address's last, and its books gone with it.
        if (!_addresses.TryGetValue(address, out slots)) _addresses[address] = slots = new AddressSlots();
        slots.InFlight++;
        if (_limits is not null)
        {
            slots.SharedConnections++;
            slots.SharedPending++;
        }
        slots.LastAccept = _clock();
        _acceptsInFlight++;
        return DisconnectCause.None;
    }

    private DisconnectCause RefuseFull(DisconnectCause cause, string address) => cause == DisconnectCause.ServerBusy
        ? Refuse(cause, "connection requests left unanswered: server full of connections too recent to give way", address, NetLogLevel.Info)
        : Refuse(DisconnectCause.ServerFull, "connections refused: server full", address);

    private DisconnectCause Refuse(DisconnectCause cause, string reason, string address, NetLogLevel level = NetLogLevel.Warning)
    {
        Statistics.Refused++;
        _peerLog.Write(reason, $"Refused a connection from {address}: {cause}", level);
        return cause;
    }

    void ITransportHandler.OnConnected(int connectionId)
    {
        var now = _clock();
        if (IsRefereeLink(connectionId)) { OpenRefereeLink(connectionId, now); return; }
        var address = _transport.RemoteAddress(connectionId);
        if (!_addresses.TryGetValue(address, out var slots)) _addresses[address] = slots = new AddressSlots();
        if (slots.InFlight > 0)
        {
            slots.InFlight--;
            _acceptsInFlight--;
        }
        slots.Connections++;
        slots.HalfOpen++;
        _halfOpen++;
        Publish(address, slots);
        var peer = _peers[connectionId] = new ServerPeer(connectionId, now) { Address = address, LastEngaged = now };
        TouchRoomless(peer, now);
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
        try { Detach(peer, dropped: reason is TransportDisconnectReason.Timeout or TransportDisconnectReason.NetworkError); }
        catch (Exception e) { _log.Error($"Error clearing up after {peer}: {e}"); }
    }

    /// <summary>Gives back what a departing peer held of its address's and the handshake's allowance.</summary>
    private void Release(ServerPeer peer)
    {
        LeaveRoomless(peer);
        if (peer.IsRefereeLink) { _refereeLinks--; return; }
        _addresses.TryGetValue(peer.Address, out var slots);
        if (!peer.Proven) Prove(peer, slots);
        if (slots is not null)
        {
            slots.Connections--;
            Publish(peer.Address, slots);
            if (slots.IsEmpty) _addresses.Remove(peer.Address);
        }
    }

    /// <summary>Tells the limits shared with the other shards what changed in what this address holds here.</summary>
    private void Publish(string address, AddressSlots slots)
    {
        if (_limits is null) return;
        var connections = slots.Connections + slots.InFlight;
        var pending = slots.Pending;
        _limits.Adjust(address, connections - slots.SharedConnections, pending - slots.SharedPending);
        slots.SharedConnections = connections;
        slots.SharedPending = pending;
    }

    void ITransportHandler.OnReceived(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        if (!_peers.TryGetValue(connectionId, out var peer) || peer.Closed) return;
        if (!peer.Proven) Prove(peer, _addresses.GetValueOrDefault(peer.Address));
        Statistics.MessagesReceived++;
        Statistics.BytesReceived += data.Length;
        try
        {
            if (!peer.IsRefereeLink && !TakeToken(peer))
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
            else if (!peer.Closed && peer.Room is null) TouchRoomless(peer, peer.LastRefill);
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

    private void Prove(ServerPeer peer, AddressSlots? slots)
    {
        peer.Proven = true;
        _halfOpen--;
        if (slots is null) return;
        slots.HalfOpen--;
        Publish(peer.Address, slots);
    }

    private bool TakeToken(ServerPeer peer)
    {
        var now = _clock();
        if (peer.Tokens < 0) peer.Tokens = _settings.MessageBurst;
        peer.Tokens = Math.Min(_settings.MessageBurst, peer.Tokens + (now - peer.LastRefill) * _settings.MaxMessagesPerSecond);
        peer.LastRefill = now;
        if (peer.Tokens < 1) return false;
        peer.Tokens -= 1;
        return true;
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
        .On<CreateRoomMessage>(OnCreateRoom)
        .On<JoinRoomMessage>(OnJoinRoom)
        .On<RejoinMessage>(OnRejoin)
        .On<LeaveRoomMessage>((peer, _) => OnLeaveRoom(peer))
        .On<SetNicknameMessage>(OnSetNickname)
        .On<SetPlayerPropertiesMessage>(OnSetPlayerProperties)
        .On<SetRoomPropertiesMessage>(OnSetRoomProperties)
        .On<SetRoomFlagsMessage>(OnSetRoomFlags)
        .On<InstantiateMessage>(OnInstantiate)
        .On<DestroyMessage>(OnDestroy)
        .On<TransferOwnershipMessage>(OnTransferOwnership)
        .On<RequestOwnershipMessage>(OnRequestOwnership)
        .OnRaw(MessageKind.Rpc, (ServerPeer peer, ref PacketReader r, ReadOnlySpan<byte> body) => OnRpc(peer, ref r, body))
        .OnRaw(MessageKind.Streams, (ServerPeer peer, ref PacketReader r, ReadOnlySpan<byte> _) => OnStreams(peer, ref r))
        .On<JoinWithTicketMessage>(OnJoinWithTicket)
        .On<JoinAsRefereeMessage>(OnJoinAsReferee);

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
