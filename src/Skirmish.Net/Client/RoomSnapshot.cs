using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;

namespace Skirmish.Net.Client;

/// <summary>
/// The server's view of a room as it arrives on a join: built into a fresh <see cref="NetRoom"/>,
/// or, after a rejoin, laid over the room this client kept, with what changed meanwhile.
/// </summary>
internal static class RoomSnapshot
{
    /// <summary>What a rejoin changed, in the order the game hears of it.</summary>
    public sealed record CatchUp(
        List<NetPlayer> Gone,
        List<NetPlayer> Joined,
        List<(NetPlayer Player, Dictionary<string, NetValue> Changes)> Changed,
        Dictionary<string, NetValue> RoomChanges,
        bool MasterMoved);

    /// <summary>The joined room, or null when the message does not list the local player.</summary>
    public static NetRoom? Build(RoomJoinedMessage m)
    {
        var room = new NetRoom(m.Name)
        {
            CreatedByLocalPlayer = m.Created,
            MasterActorNumber = m.MasterActor,
            MaxPlayers = m.MaxPlayers,
            IsOpen = m.IsOpen,
            IsVisible = m.IsVisible,
            LobbyPropertyKeys = m.LobbyKeys,
            FixedPropertyKeys = m.FixedKeys,
        };
        foreach (var (k, v) in m.Properties) room.Props[k] = v;
        foreach (var e in m.Players)
        {
            var p = new NetPlayer(room, e.Actor, e.NickName, e.Properties, e.Actor == m.LocalActor);
            room.PlayerList.Add(p);
            if (p.IsLocal) room.LocalPlayer = p;
        }
        return room.LocalPlayer is null ? null : room;
    }

    /// <summary>Brings the kept room up to the server's view (flags, properties, players, master).</summary>
    public static CatchUp Apply(NetRoom room, RoomJoinedMessage m)
    {
        room.IsOpen = m.IsOpen;
        room.IsVisible = m.IsVisible;

        var roomChanges = PropertyChanges.Diff(room.Props, m.Properties);
        PropertyChanges.Apply(room.Props, roomChanges);

        var listed = new HashSet<int>();
        var joined = new List<NetPlayer>();
        var changed = new List<(NetPlayer, Dictionary<string, NetValue>)>();
        foreach (var e in m.Players)
        {
            listed.Add(e.Actor);
            if (room.GetPlayer(e.Actor) is { } p)
            {
                p.IsInactive = false;
                var diff = PropertyChanges.Diff(p.Props, e.Properties);
                PropertyChanges.Apply(p.Props, diff);
                var renamed = p.NickName != e.NickName;
                p.NickName = e.NickName;
                if (diff.Count > 0 || renamed) changed.Add((p, diff));
            }
            else
            {
                var n = new NetPlayer(room, e.Actor, e.NickName, e.Properties, false);
                room.PlayerList.Add(n);
                joined.Add(n);
            }
        }
        var gone = room.PlayerList.Where(p => !listed.Contains(p.ActorNumber)).ToList();
        foreach (var p in gone) room.PlayerList.Remove(p);
        var masterMoved = room.MasterActorNumber != m.MasterActor;
        room.MasterActorNumber = m.MasterActor;
        return new CatchUp(gone, joined, changed, roomChanges, masterMoved);
    }
}
