using System.Buffers;
using System.Net;
using System.Numerics;
using System.Text;
using Skirmish.Net.Hosting;
using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Client;

public sealed partial class RoomClient
{
    /// <summary>Receives from the transport and raises the events of everything that arrived (unless held).</summary>
    public void Poll()
    {
        _transport?.Poll();
        Dispatch();
    }

    /// <summary>Sends the batched state streams and pushes queued messages onto the wire.</summary>
    public void Flush()
    {
        SendStreamBatch();
        _transport?.Flush();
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
                        if (m.Connection != _connection) break;
                        var w = Begin(MessageKind.Hello);
                        w.WriteByte(ProtocolLimits.ProtocolVersion);
                        w.WriteString(_settings.GameVersion);
                        w.WriteString(_nickName);
                        SendReliable();
                        _transport?.Flush();
                        break;
                    case InboundKind.Disconnected:
                        HandleDisconnect(m);
                        break;
                    default:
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
                if (m.Buffer is not null) ArrayPool<byte>.Shared.Return(m.Buffer);
            }
        }
    }


    private void HandleMessage(ReadOnlySpan<byte> data)
    {
        var kind = (MessageKind)data[0];
        var r = new PacketReader(data[1..]);
        var room = State == ClientState.InRoom ? _room : null;
        switch (kind)
        {
            case MessageKind.Welcome:
                r.ReadByte();
                if (State != ClientState.Connecting) break;
                State = ClientState.Connected;
                _log.Info($"Connected to {_settings.Host}:{_settings.Port}");
                Connected?.Invoke();
                break;
            case MessageKind.LobbyJoined:
            {
                var listFollows = r.ReadBool();
                if (!r.Ok) break;
                InLobby = true;
                LobbyJoined?.Invoke();
                // The server sends no list when ours is current; the game still hears of it as before.
                if (!listFollows) RoomListUpdated?.Invoke(_roomList);
                break;
            }
            case MessageKind.RoomList:
                OnRoomList(ref r);
                break;
            case MessageKind.RoomJoined:
                OnRoomJoined(ref r);
                break;
            case MessageKind.JoinFailed:
            {
                var reason = (JoinFailureReason)r.ReadByte();
                var message = r.ReadString();
                if (State == ClientState.Joining) State = ClientState.Connected;
                JoinFailed?.Invoke(new JoinFailure(reason, message));
                break;
            }
            case MessageKind.Refused:
                OnRefused(ref r);
                break;
            case MessageKind.RoomLeft:
                if (State == ClientState.Leaving) State = ClientState.Connected;
                RoomLeft?.Invoke();
                break;
            default:
                if (room is not null) HandleRoomMessage(room, kind, ref r, data);
                break;
        }
        if (!r.Ok) _log.Warn($"Malformed {kind} from the server: {r.Error}");
    }

    private void HandleRoomMessage(NetRoom room, MessageKind kind, ref PacketReader r, ReadOnlySpan<byte> data)
    {
        switch (kind)
        {
            case MessageKind.PlayerJoined:
            {
                var actor = (int)r.ReadVarUInt();
                var nick = r.ReadString();
                var props = r.ReadProperties();
                if (!r.Ok || room.GetPlayer(actor) is not null) return;
                var p = new NetPlayer(room, actor, nick, props, false);
                room.PlayerList.Add(p);
                PlayerJoined?.Invoke(p);
                break;
            }
            case MessageKind.PlayerLeft:
            {
                var actor = (int)r.ReadVarUInt();
                if (room.GetPlayer(actor) is not { } p) return;
                room.PlayerList.Remove(p);
                PlayerLeft?.Invoke(p);
                break;
            }
            case MessageKind.MasterChanged:
            {
                var actor = (int)r.ReadVarUInt();
                room.MasterActorNumber = actor;
                if (room.GetPlayer(actor) is { } p) MasterChanged?.Invoke(p);
                break;
            }
            case MessageKind.PlayerPropertiesChanged:
            {
                var actor = (int)r.ReadVarUInt();
                var changes = r.ReadProperties();
                if (!r.Ok || room.GetPlayer(actor) is not { } p) return;
                if (!p.IsLocal) Apply(p.Props, changes); // the local player's values were applied when set
                PlayerPropertiesChanged?.Invoke(p, changes);
                break;
            }
            case MessageKind.RoomPropertiesChanged:
            {
                var actor = (int)r.ReadVarUInt();
                var changes = r.ReadProperties();
                if (!r.Ok) return;
                if (actor != room.LocalPlayer.ActorNumber) Apply(room.Props, changes);
                RoomPropertiesChanged?.Invoke(changes);
                break;
            }
            case MessageKind.RoomFlagsChanged:
                room.IsOpen = r.ReadBool();
                room.IsVisible = r.ReadBool();
                RoomPropertiesChanged?.Invoke(new Dictionary<string, NetValue>());
                break;
            case MessageKind.NicknameChanged:
            {
                var actor = (int)r.ReadVarUInt();
                var nick = r.ReadString();
                if (!r.Ok || room.GetPlayer(actor) is not { } p) return;
                p.NickName = nick;
                PlayerPropertiesChanged?.Invoke(p, new Dictionary<string, NetValue>());
                break;
            }
            case MessageKind.ObjectCreated:
            {
                var viewId = r.ReadViewId();
                var owner = (int)r.ReadVarUInt();
                var creator = (int)r.ReadVarUInt();
                var template = r.ReadString();
                var pos = r.ReadVector3();
                var rot = r.ReadQuaternion();
                var group = r.ReadByte();
                var roomObject = r.ReadBool();
                var args = r.ReadValues();
                if (!r.Ok) return;
                var info = new NetObjectInfo(room, viewId, template, owner, creator, roomObject, pos, rot, group, args);
                room.ObjectTable[viewId] = info;
                ObjectCreated?.Invoke(info);
                break;
            }
            case MessageKind.ObjectDestroyed:
            {
                var viewId = r.ReadViewId();
                if (r.Ok && room.ObjectTable.Remove(viewId, out var info)) ObjectDestroyed?.Invoke(info);
                break;
            }
            case MessageKind.OwnershipChanged:
            {
                var viewId = r.ReadViewId();
                var owner = (int)r.ReadVarUInt();
                var previous = (int)r.ReadVarUInt();
                if (!r.Ok) return;
                if (ProtocolLimits.IsSceneViewId(viewId))
                {
                    if (owner == 0) room.SceneOwners.Remove(viewId);
                    else room.SceneOwners[viewId] = owner;
                }
                else if (room.ObjectTable.TryGetValue(viewId, out var info)) info.OwnerActorNumber = owner;
                else return;
                OwnershipChanged?.Invoke(viewId, owner, previous);
                break;
            }
            case MessageKind.OwnershipRequested:
            {
                var viewId = r.ReadViewId();
                var actor = (int)r.ReadVarUInt();
                if (r.Ok && room.GetPlayer(actor) is { } p) OwnershipRequested?.Invoke(viewId, p);
                break;
            }
            case MessageKind.RpcReceived:
            {
                var viewId = r.ReadViewId();
                var sender = (int)r.ReadVarUInt();
                var target = (RpcTarget)r.ReadByte();
                var method = r.ReadName();
                var args = r.ReadValues();
                if (!r.Ok) return;
                RpcReceived?.Invoke(new RpcCall(viewId, room.GetPlayer(sender), sender, target, method, args));
                break;
            }
            case MessageKind.StreamsReceived:
                while (r.Ok && r.Remaining > 0)
                {
                    var viewId = r.ReadViewId();
                    var sender = (int)r.ReadVarUInt();
                    var payload = r.ReadBlock(ProtocolLimits.MaxStreamPayloadBytes);
                    if (!r.Ok) return;
                    StreamReceived?.Invoke(viewId, sender, payload);
                }
                break;
        }
    }


    private PacketWriter Begin(MessageKind kind)
    {
        _w.Reset();
        _w.WriteKind(kind);
        return _w;
    }

    private bool SendReliable()
    {
        if (_transport is null || _connection < 0) return false;
        if (_w.Length > ProtocolLimits.MaxClientMessageBytes)
        {
            _log.Warn($"Message of {_w.Length} bytes not sent (limit {ProtocolLimits.MaxClientMessageBytes})");
            return false;
        }
        _transport.Send(_connection, _w.Span, NetDelivery.Reliable);
        return true;
    }
}
