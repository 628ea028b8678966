using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;

namespace Skirmish.Net.Client;

public sealed partial class RoomClient
{
    /// <summary>
    /// The connection dropped while in a room that holds seats: the client is connecting again and
    /// will take its seat back. The room stays as it was; nothing is sent until <see cref="Reconnected"/>.
    /// </summary>
    public event Action? Reconnecting;
    /// <summary>The seat was taken back and everything missed meanwhile has been applied.</summary>
    public event Action? Reconnected;
    /// <summary>A player's connection dropped (its seat is held) or came back: see <see cref="NetPlayer.IsInactive"/>.</summary>
    public event Action<NetPlayer>? PlayerActivityChanged;

    /// <summary>Whether the client is getting its seat back after a drop.</summary>
    public bool IsReconnecting => seat.IsReconnecting;

    /// <summary>Connects again on the same transport; gives up once the room's time to live has passed.</summary>
    private void Reconnect(DisconnectInfo cause)
    {
        var now = SeatKeeper.Now;
        link.Forget();
        if (seat.Begin(now))
        {
            log.Info($"Connection lost ({cause.Cause}); reconnecting to room '{joinedRoom!.Name}'");
            Reconnecting?.Invoke();
        }
        if (seat.HasExpired(now) || link.Transport is null)
        {
            GiveUpRejoin("the room's time to live has passed");
            return;
        }
        try
        {
            link.Dial(settings);
        }
        catch (Exception e)
        {
            GiveUpRejoin(e.Message);
        }
    }

    private void GiveUpRejoin(string why)
    {
        seat.Release();
        link.Close(default);
        State = ClientState.Disconnected;
        ResetRoom();
        InLobby = false;
        LastDisconnect = new DisconnectInfo(DisconnectCause.RejoinFailed, why);
        log.Info($"Disconnected: could not get the seat back ({why})");
        Disconnected?.Invoke(LastDisconnect);
    }

    private void SendRejoin()
    {
        // Sent while reconnecting, as it is what ends it.
        link.Send(new RejoinMessage(joinedRoom!.Name, joinedRoom.LocalPlayer.ActorNumber, seat.Token));
    }

    /// <summary>The server's view of the room after a rejoin: what changed meanwhile is applied and told.</summary>
    private void OnRejoined(RoomJoinedMessage m)
    {
        var room = joinedRoom!;
        seat.Hold(m.Token, m.PlayerTtlSeconds);
        var catchUp = RoomSnapshot.Apply(room, m);
        seat.BeginSync(room);

        foreach (var p in catchUp.Gone) PlayerLeft?.Invoke(p);
        foreach (var p in catchUp.Joined) PlayerJoined?.Invoke(p);
        foreach (var (p, diff) in catchUp.Changed) PlayerPropertiesChanged?.Invoke(p, diff);
        if (catchUp.RoomChanges.Count > 0) RoomPropertiesChanged?.Invoke(catchUp.RoomChanges);
        if (catchUp.MasterMoved && room.Master is { } master) MasterChanged?.Invoke(master);
    }

    /// <summary>Objects the server no longer has went while this client was away.</summary>
    private void OnRoomSynced(NetRoom room)
    {
        if (!seat.EndSync(room, out var gone, out var sceneOwnersBefore)) return;
        foreach (var o in gone)
        {
            room.ObjectTable.Remove(o.ViewId);
            ObjectDestroyed?.Invoke(o);
        }
        if (sceneOwnersBefore is { } before)
            foreach (var (viewId, owner) in before)
                if (!room.SceneOwners.ContainsKey(viewId)) OwnershipChanged?.Invoke(viewId, 0, owner);
        log.Info($"Back in room '{room.Name}' as actor {room.LocalPlayer.ActorNumber}");
        Reconnected?.Invoke();
    }

    /// <summary>An object the server lists after a rejoin: kept when known (its owner brought up to date), built when new.</summary>
    private bool SyncObject(NetRoom room, ObjectCreatedMessage m)
    {
        if (!seat.Saw(m.ViewId)) return false;
        if (!room.ObjectTable.TryGetValue(m.ViewId, out var info)) return false;
        if (info.OwnerActorNumber != m.Owner)
        {
            var previous = info.OwnerActorNumber;
            info.OwnerActorNumber = m.Owner;
            OwnershipChanged?.Invoke(m.ViewId, m.Owner, previous);
        }
        return true;
    }

    private void OnPlayerActivity(NetRoom room, PlayerActivityMessage m)
    {
        if (room.GetPlayer(m.Actor) is not { } p || p.IsInactive == m.Inactive) return;
        p.IsInactive = m.Inactive;
        PlayerActivityChanged?.Invoke(p);
    }
}
