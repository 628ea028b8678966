/*
 * Moves messages between the transport and the client's handlers. Poll lets the transport fill
 * _inbox, then Dispatch takes entries out in order and passes data to HandleMessage, which decodes
 * it by kind and leaves room traffic to HandleRoomMessage. Outgoing messages are built in the
 * shared writer _w and handed to the transport by SendReliable; Flush then pushes them out.
 * Service does both halves, so calling it regularly keeps the client running.
 */
using System.Buffers;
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
        // Comes first so that whatever the transport delivers now is dispatched in this same call.
        _transport?.Poll();
        Dispatch();
    }

    /// <summary>Sends the batched state streams and pushes queued messages onto the wire.</summary>
    public void Flush()
    {
        // Batched before the transport flush, or the streams would wait for the next one.
        SendStreamBatch();
        _transport?.Flush();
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
    public void HoldMessages() => _holdDepth++;

    /// <summary>Releases one hold; the waiting messages are raised in the next <see cref="Poll"/>.</summary>
    public void ResumeMessages()
    {
        // Surplus calls are ignored. A negative depth would fail Dispatch's test for 0 and stop
        // events; two holds and one resume leave 1, still held.
        if (_holdDepth > 0) _holdDepth--;
    }

    private void Dispatch()
    {
        // The hold depth is read again before each entry, so a hold made inside a handler leaves
        // the rest queued.
        while (_holdDepth == 0 && _inbox.TryDequeue(out var m))
        {
            // An exception costs only the entry being handled: it is logged and the loop goes on
            // with the next.
            try
            {
                switch (m.Kind)
                {
                    case InboundKind.Connected:
                        // A connection that was replaced before this entry came up must not be
                        // greeted.
                        if (m.Connection != _connection) break;
                        // Lets the hello through SendReliable, which otherwise refuses to send
                        // during a reconnect. The finally clears the flag even if the send throws.
                        _handshakeSend = true;
                        try { Send(new HelloMessage(ProtocolLimits.ProtocolVersion, _settings.GameVersion, _nickName)); }
                        finally { _handshakeSend = false; }
                        // Sends the hello now instead of waiting for the caller's next Flush.
                        _transport?.Flush();
                        break;
                    case InboundKind.Disconnected:
                        HandleDisconnect(m);
                        break;
                    default:
                        // Cut to Length because the pooled buffer can be longer than the message.
                        if (m.Connection == _connection) HandleMessage(m.Buffer.AsSpan(0, m.Length));
                        break;
                }
            }
            catch (Exception e)
            {
                _log.Error($"Error in a network event handler: {e}");
            }
            finally
            {
                // The buffer may be rented again after this, so a handler must copy any bytes it
                // wants to keep.
                if (m.Buffer is not null) ArrayPool<byte>.Shared.Return(m.Buffer);
            }
        }
    }


    private void HandleMessage(ReadOnlySpan<byte> data)
    {
        // The first byte is the kind and the rest is the body; OnReceived has already dropped
        // empty packets.
        var kind = (MessageKind)data[0];
        var r = new PacketReader(data[1..]);
        // Null unless the state is InRoom, so room traffic that arrives while joining or leaving
        // is ignored.
        var room = State == ClientState.InRoom ? _room : null;
        switch (kind)
        {
            case MessageKind.Welcome:
                if (TryRead(ref r, out WelcomeMessage _)) OnWelcome();
                break;
            case MessageKind.LobbyJoined:
                if (TryRead(ref r, out LobbyJoinedMessage lobby)) OnLobbyJoined(lobby);
                break;
            case MessageKind.RoomList:
                // An unreadable page puts _nextPage back to -1, the value a fresh connect gives
                // it.
                if (TryRead(ref r, out RoomListMessage list)) OnRoomList(list);
                else _nextPage = -1;
                break;
            case MessageKind.RoomJoined:
                // OnRoomJoined returns an error text when it can't accept a message that decoded
                // well; failing the reader with it gets it logged below.
                if (TryRead(ref r, out RoomJoinedMessage joined) && OnRoomJoined(joined) is { } error) r.Fail(error);
                break;
            case MessageKind.JoinFailed:
                if (TryRead(ref r, out JoinFailedMessage failed)) OnJoinFailed(failed);
                break;
            case MessageKind.RoomSynced:
                if (room is not null) OnRoomSynced(room);
                break;
            case MessageKind.Refused:
                if (TryRead(ref r, out RefusedMessage refused)) OnRefused(refused);
                break;
            case MessageKind.Redirect:
                if (TryRead(ref r, out RedirectMessage redirect)) OnRedirect(redirect);
                break;
            case MessageKind.RoomLeft:
                OnRoomLeft();
                break;
            default:
                if (room is not null) HandleRoomMessage(room, kind, ref r);
                break;
        }
        // One check covers every case, since the room handler shares this reader by reference.
        if (!r.Ok) _log.Warn($"Malformed {kind} from the server: {r.Error}");
    }

    private void OnWelcome()
    {
        // A welcome during a reconnect leads to a rejoin request and raises no Connected event.
        if (_reconnecting)
        {
            SendRejoin();
            return;
        }
        // Ignores a welcome that arrives when no connect is under way.
        if (State != ClientState.Connecting) return;
        // When this returns true the welcome is used up: the state stays as it is and Connected is
        // not raised.
        if (ContinueRedirect()) return;
        State = ClientState.Connected;
        _log.Info($"Connected to {_settings.Host}:{_settings.Port}");
        Connected?.Invoke();
    }

    /// <summary>
    /// Called only while in a room. A kind without a case is skipped silently, because the reader
    /// stays valid. Most cases decode a whole message first; RPCs and streams hand the reader
    /// itself to their handler.
    /// </summary>
    private void HandleRoomMessage(NetRoom room, MessageKind kind, ref PacketReader r)
    {
        switch (kind)
        {
            case MessageKind.PlayerJoined:
                if (TryRead(ref r, out PlayerJoinedMessage joined)) OnPlayerJoined(room, joined.Player);
                break;
            case MessageKind.PlayerLeft:
                if (TryRead(ref r, out PlayerLeftMessage left)) OnPlayerLeft(room, left);
                break;
            case MessageKind.MasterChanged:
                if (TryRead(ref r, out MasterChangedMessage master)) OnMasterChanged(room, master);
                break;
            case MessageKind.PlayerPropertiesChanged:
                if (TryRead(ref r, out PlayerPropertiesChangedMessage player)) OnPlayerPropertiesChanged(room, player);
                break;
            case MessageKind.RoomPropertiesChanged:
                if (TryRead(ref r, out RoomPropertiesChangedMessage props)) OnRoomPropertiesChanged(room, props);
                break;
            case MessageKind.RoomFlagsChanged:
                if (TryRead(ref r, out RoomFlagsChangedMessage flags)) OnRoomFlagsChanged(room, flags);
                break;
            case MessageKind.NicknameChanged:
                if (TryRead(ref r, out NicknameChangedMessage nick)) OnNicknameChanged(room, nick);
                break;
            case MessageKind.ObjectCreated:
                if (TryRead(ref r, out ObjectCreatedMessage created)) OnObjectCreated(room, created);
                break;
            case MessageKind.ObjectDestroyed:
                if (TryRead(ref r, out ObjectDestroyedMessage destroyed)) OnObjectDestroyed(room, destroyed);
                break;
            case MessageKind.OwnershipChanged:
                if (TryRead(ref r, out OwnershipChangedMessage owner)) OnOwnershipChanged(room, owner);
                break;
            case MessageKind.OwnershipRequested:
                if (TryRead(ref r, out OwnershipRequestedMessage request)) OnOwnershipRequested(room, request);
                break;
            case MessageKind.RpcReceived:
                OnRpcReceived(room, ref r);
                break;
            case MessageKind.PlayerActivity:
                if (TryRead(ref r, out PlayerActivityMessage activity)) OnPlayerActivity(room, activity);
                break;
            case MessageKind.StreamsReceived:
                OnStreamsReceived(ref r);
                break;
        }
    }

    private static readonly IReadOnlyDictionary<string, NetValue> NoProperties = new Dictionary<string, NetValue>();

    /// <summary>
    /// Every send reuses _w, so a message must be fully written and sent before the next one
    /// starts.
    /// </summary>
    private bool Send<T>(in T message) where T : struct, IMessage<T>
    {
        _w.Reset();
        message.Write(_w);
        return SendReliable();
    }

    /// <summary>
    /// The message is usable only when this returns true; after a failed read its fields may be
    /// incomplete.
    /// </summary>
    private static bool TryRead<T>(ref PacketReader r, out T message) where T : struct, IMessage<T>
    {
        message = T.Read(ref r);
        return r.Ok;
    }

    /// <summary>
    /// Sends what _w holds. False means nothing was sent: no connection, a reconnect in progress
    /// outside the handshake, or a message over the size limit. True means only that the transport
    /// was given it, not that the server has it.
    /// </summary>
    private bool SendReliable()
    {
        if (_transport is null || _connection < 0 || (_reconnecting && !_handshakeSend)) return false;
        if (_w.Length > ProtocolLimits.MaxClientMessageBytes)
        {
            _log.Warn($"Message of {_w.Length} bytes not sent (limit {ProtocolLimits.MaxClientMessageBytes})");
            return false;
        }
        _transport.Send(_connection, _w.Span, NetDelivery.Reliable);
        return true;
    }
}
