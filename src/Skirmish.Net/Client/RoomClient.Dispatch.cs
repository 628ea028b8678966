using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Client;

public sealed partial class RoomClient
{
    /// <summary>Receives from the transport and raises the events of everything that arrived (unless held).</summary>
    public void Poll()
    {
        _link.Poll();
        Dispatch();
    }

    /// <summary>Sends the batched state streams and pushes queued messages onto the wire.</summary>
    public void Flush()
    {
        SendStreamBatch();
        _link.Flush();
    }

    /// <summary><see cref="Poll"/> then <see cref="Flush"/>.</summary>
    public void Service()
    {
        Poll();
        Flush();
    }

    /// <summary>
    /// Stops raising events; messages keep arriving and wait in order. Nested holds need as
    /// many <see cref="ResumeMessages"/>. Takes effect at once, even inside an event handler.
    /// </summary>
    public void HoldMessages() => _holdDepth++;

    /// <summary>Releases one hold; the waiting messages are raised in the next <see cref="Poll"/>.</summary>
    public void ResumeMessages()
    {
        if (_holdDepth > 0) _holdDepth--;
    }

    private void Dispatch()
    {
        while (_holdDepth == 0 && _inbox.TryDequeue(out var m))
        {
            try
            {
                switch (m.Kind)
                {
                    case InboundKind.Connected:
                        if (m.Connection != _link.Connection) break;
                        // The greeting goes even while a seat is being taken back: it opens the way back.
                        _link.Send(new HelloMessage(ProtocolLimits.ProtocolVersion, _settings.GameVersion, _nickName));
                        _link.Flush();
                        break;
                    case InboundKind.Disconnected:
                        HandleDisconnect(m);
                        break;
                    default:
                        if (m.Connection == _link.Connection) HandleMessage(m.Data);
                        break;
                }
            }
            catch (Exception e)
            {
                _log.Error($"Error in a network event handler: {e}");
            }
            finally
            {
                ClientInbox.Release(m);
            }
        }
    }


    private void HandleMessage(ReadOnlySpan<byte> data)
    {
        var kind = (MessageKind)data[0];
        var r = new PacketReader(data[1..]);
        if (!Handlers.Dispatch(kind, this, ref r) && State == ClientState.InRoom && _room is not null)
            RoomHandlers.Dispatch(kind, this, ref r);
        if (!r.Ok) _log.Warn($"Malformed {kind} from the server: {r.Error}");
    }

    // What each message from the server does, in or out of a room.
    private static readonly MessageTable<RoomClient> Handlers = new MessageTable<RoomClient>(wholeMessages: false)
        .On<WelcomeMessage>((c, _) => c.OnWelcome())
        .On<LobbyJoinedMessage>((c, m) => c.OnLobbyJoined(m))
        .OnRaw(MessageKind.RoomList, (RoomClient c, ref PacketReader r, ReadOnlySpan<byte> _) =>
        {
            var list = RoomListMessage.Read(ref r);
            if (r.Ok) c.OnRoomList(list);
            else c._roomList.Abandon();
        })
        .OnRaw(MessageKind.RoomJoined, (RoomClient c, ref PacketReader r, ReadOnlySpan<byte> _) =>
        {
            var joined = RoomJoinedMessage.Read(ref r);
            if (r.Ok && c.OnRoomJoined(joined) is { } error) r.Fail(error);
        })
        .On<JoinFailedMessage>((c, m) => c.OnJoinFailed(m))
        .OnRaw(MessageKind.RoomSynced, (RoomClient c, ref PacketReader _, ReadOnlySpan<byte> _) =>
        {
            if (c.InRoomNow is { } room) c.OnRoomSynced(room);
        })
        .On<RefusedMessage>((c, m) => c.OnRefused(m))
        .On<RedirectMessage>((c, m) => c.OnRedirect(m))
        .OnRaw(MessageKind.RoomLeft, (RoomClient c, ref PacketReader _, ReadOnlySpan<byte> _) => c.OnRoomLeft());

    // Messages about the room this client is in; dropped outside one.
    private static readonly MessageTable<RoomClient> RoomHandlers = new MessageTable<RoomClient>(wholeMessages: false)
        .On<PlayerJoinedMessage>((c, m) => c.OnPlayerJoined(c._room!, m.Player))
        .On<PlayerLeftMessage>((c, m) => c.OnPlayerLeft(c._room!, m))
        .On<MasterChangedMessage>((c, m) => c.OnMasterChanged(c._room!, m))
        .On<PlayerPropertiesChangedMessage>((c, m) => c.OnPlayerPropertiesChanged(c._room!, m))
        .On<RoomPropertiesChangedMessage>((c, m) => c.OnRoomPropertiesChanged(c._room!, m))
        .On<RoomFlagsChangedMessage>((c, m) => c.OnRoomFlagsChanged(c._room!, m))
        .On<NicknameChangedMessage>((c, m) => c.OnNicknameChanged(c._room!, m))
        .On<ObjectCreatedMessage>((c, m) => c.OnObjectCreated(c._room!, m))
        .On<ObjectDestroyedMessage>((c, m) => c.OnObjectDestroyed(c._room!, m))
        .On<OwnershipChangedMessage>((c, m) => c.OnOwnershipChanged(c._room!, m))
        .On<OwnershipRequestedMessage>((c, m) => c.OnOwnershipRequested(c._room!, m))
        .OnRaw(MessageKind.RpcReceived, (RoomClient c, ref PacketReader r, ReadOnlySpan<byte> _) => c.OnRpcReceived(c._room!, ref r))
        .On<PlayerActivityMessage>((c, m) => c.OnPlayerActivity(c._room!, m))
        .OnRaw(MessageKind.StreamsReceived, (RoomClient c, ref PacketReader r, ReadOnlySpan<byte> _) => c.OnStreamsReceived(ref r));

    /// <summary>The room, while this client is in one.</summary>
    private NetRoom? InRoomNow => State == ClientState.InRoom ? _room : null;

    private void OnWelcome()
    {
        if (_seat.IsReconnecting)
        {
            SendRejoin();
            return;
        }
        if (State != ClientState.Connecting) return;
        if (ContinueRedirect()) return;
        State = ClientState.Connected;
        _log.Info($"Connected to {_settings.Host}:{_settings.Port}");
        Connected?.Invoke();
    }

    private void OnRefused(RefusedMessage m)
    {
        var (operation, viewId, reason) = m;
        _log.Warn($"The server refused {operation}{(viewId != 0 ? $" of view {viewId}" : "")}: {reason}");
        // A refused creation never reached the others: forget the object that was made locally at once.
        if (operation == MessageKind.Instantiate && _room is { } room && room.ObjectTable.TryGetValue(viewId, out var info) && info.CreatorActorNumber == room.LocalPlayer.ActorNumber)
            room.ObjectTable.Remove(viewId);
        RequestRefused?.Invoke(new Refusal(operation, viewId, reason));
    }

    /// <summary>Sends a message reliably; nothing goes while a seat is being taken back.</summary>
    private bool Send<T>(in T message) where T : struct, IMessage<T> =>
        !_seat.IsReconnecting && _link.Send(message);
}
