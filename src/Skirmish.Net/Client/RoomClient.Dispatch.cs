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
        link.Poll();
        Dispatch();
    }

    /// <summary>Sends the batched state streams and pushes queued messages onto the wire.</summary>
    public void Flush()
    {
        SendStreamBatch();
        link.Flush();
    }

    /// <summary><see cref="Poll"/> then <see cref="Flush"/>.</summary>
    public void Service()
    {
        // Polling first lets replies sent by event handlers leave in the same call.
        Poll();
        Flush();
    }

    /// <summary>
    /// Stops raising events; messages keep arriving and wait in order. Nested holds need as
    /// many <see cref="ResumeMessages"/>. Takes effect at once, even inside an event handler.
    /// </summary>
    public void HoldMessages() => holdDepth++;

    /// <summary>Releases one hold; the waiting messages are raised in the next <see cref="Poll"/>.</summary>
    public void ResumeMessages()
    {
        if (holdDepth > 0) holdDepth--;
    }

    private void Dispatch()
    {
        while (holdDepth == 0 && inbox.TryDequeue(out var m))
        {
            try
            {
                switch (m.Kind)
                {
                    case InboundKind.Connected:
                        if (m.Connection != link.Connection) break;
                        // The greeting goes even while a seat is being taken back: it opens the way back.
                        link.Send(new HelloMessage(ProtocolLimits.ProtocolVersion, settings.GameVersion, nickName));
                        link.Flush();
                        break;
                    case InboundKind.Disconnected:
                        HandleDisconnect(m);
                        break;
                    default:
                        if (m.Connection == link.Connection) HandleMessage(m.Data);
                        break;
                }
            }
            catch (Exception e)
            {
                log.Error($"Error in a network event handler: {e}");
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
        if (!Handlers.Dispatch(kind, this, ref r) && State == ClientState.InRoom && joinedRoom is not null)
            RoomHandlers.Dispatch(kind, this, ref r);
        if (!r.Ok) log.Warn($"Malformed {kind} from the server: {r.Error}");
    }

    // What each message from the server does, in or out of a room.
    private static readonly MessageTable<RoomClient> Handlers = new MessageTable<RoomClient>(wholeMessages: false)
        .On<WelcomeMessage>((c, _) => c.OnWelcome())
        .On<LobbyJoinedMessage>((c, m) => c.OnLobbyJoined(m))
        .OnRaw(MessageKind.RoomList, (RoomClient c, ref PacketReader r, ReadOnlySpan<byte> _) =>
        {
            var list = RoomListMessage.Read(ref r);
            if (r.Ok) c.OnRoomList(list);
            else c.roomList.Abandon();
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
        .On<PlayerJoinedMessage>((c, m) => c.OnPlayerJoined(c.joinedRoom!, m.Player))
        .On<PlayerLeftMessage>((c, m) => c.OnPlayerLeft(c.joinedRoom!, m))
        .On<MasterChangedMessage>((c, m) => c.OnMasterChanged(c.joinedRoom!, m))
        .On<PlayerPropertiesChangedMessage>((c, m) => c.OnPlayerPropertiesChanged(c.joinedRoom!, m))
        .On<RoomPropertiesChangedMessage>((c, m) => c.OnRoomPropertiesChanged(c.joinedRoom!, m))
        .On<RoomFlagsChangedMessage>((c, m) => c.OnRoomFlagsChanged(c.joinedRoom!, m))
        .On<NicknameChangedMessage>((c, m) => c.OnNicknameChanged(c.joinedRoom!, m))
        .On<ObjectCreatedMessage>((c, m) => c.OnObjectCreated(c.joinedRoom!, m))
        .On<ObjectDestroyedMessage>((c, m) => c.OnObjectDestroyed(c.joinedRoom!, m))
        .On<OwnershipChangedMessage>((c, m) => c.OnOwnershipChanged(c.joinedRoom!, m))
        .On<OwnershipRequestedMessage>((c, m) => c.OnOwnershipRequested(c.joinedRoom!, m))
        .OnRaw(MessageKind.RpcReceived, (RoomClient c, ref PacketReader r, ReadOnlySpan<byte> _) => c.OnRpcReceived(c.joinedRoom!, ref r))
        .On<PlayerActivityMessage>((c, m) => c.OnPlayerActivity(c.joinedRoom!, m))
        .OnRaw(MessageKind.StreamsReceived, (RoomClient c, ref PacketReader r, ReadOnlySpan<byte> _) => c.OnStreamsReceived(ref r));

    /// <summary>The room, while this client is in one.</summary>
    private NetRoom? InRoomNow => State == ClientState.InRoom ? joinedRoom : null;

    private void OnWelcome()
    {
        if (seat.IsReconnecting)
        {
            SendRejoin();
            return;
        }
        if (State != ClientState.Connecting) return;
        if (ContinueRedirect()) return;
        State = ClientState.Connected;
        log.Info($"Connected to {settings.Host}:{settings.Port}");
        Connected?.Invoke();
    }

    private void OnRefused(RefusedMessage m)
    {
        var (operation, viewId, reason) = m;
        log.Warn($"The server refused {operation}{(viewId != 0 ? $" of view {viewId}" : "")}: {reason}");
        // A refused creation never reached the others: forget the object that was made locally at once.
        if (operation == MessageKind.Instantiate && joinedRoom is { } room && room.ObjectTable.TryGetValue(viewId, out var info) && info.CreatorActorNumber == room.LocalPlayer.ActorNumber)
            room.ObjectTable.Remove(viewId);
        RequestRefused?.Invoke(new Refusal(operation, viewId, reason));
    }

    /// <summary>Sends a message reliably; nothing goes while a seat is being taken back.</summary>
    private bool Send<T>(in T message) where T : struct, IMessage<T> =>
        !seat.IsReconnecting && link.Send(message);
}
