using Skirmish.Net.Protocol;

namespace Skirmish.Net.Server;

/// <summary>A room: its players in join order (the first is the longest present), properties and objects.</summary>
internal sealed class ServerRoom
{
    public ServerRoom(string gameVersion, string name) { GameVersion = gameVersion; Name = name; }

    public readonly string GameVersion;
    public readonly string Name;
    public int MaxPlayers;
    public bool IsOpen = true;
    public bool IsVisible = true;
    public Dictionary<string, NetValue> Properties = new(StringComparer.Ordinal);
    public List<string> LobbyKeys = new();
    // Keys set at creation: they describe the room (its map, its mode) and never change.
    public HashSet<string> FixedKeys = new(StringComparer.Ordinal);
    public string CreatorAddress = "";
    // How long a dropped player's seat is held, in seconds (0 = not at all).
    public int PlayerTtlSeconds;
    // In join order; a seated referee is among them (it receives what players receive) but is never listed or counted.
    public readonly List<ServerPeer> Players = new();
    public int MasterActor;
    // The referee seat: its actor (0 = none expected, or given up), the ticket that claims it, and
    // until when the room waits for it; Referee is the seated one.
    public int RefereeActor;
    public RejoinToken RefereeTicket;
    public double RefereeDeadline;
    public ServerPeer? Referee;
    // A room that was made for a referee keeps the top actor number out of players' hands.
    public bool Refereed;

    /// <summary>Players, the referee not counted.</summary>
    public int PlayerCount => Players.Count - (Referee is null ? 0 : 1);
    public int NextActor = 1;
    public long NextObjectSequence;
    public readonly Dictionary<int, ServerObject> Objects = new();
    // Live objects per creating actor; an actor number is free again only when none is left in its view-id range.
    public readonly Dictionary<int, int> ObjectsByCreator = new();
    // Scene views whose control was handed to a player; absent = the master.
    public readonly Dictionary<int, int> SceneOwners = new();
    // The room's recording while it is being made; null when recording is off or was dropped.
    public Recording.RoomRecorder? Recorder;

    public ServerPeer? FindPlayer(int actor)
    {
        foreach (var p in Players) if (p.Actor == actor) return p;
        return null;
    }

    public ServerPeer? Master => FindPlayer(MasterActor);

    /// <summary>The longest-present player whose connection is up, or null.</summary>
    public ServerPeer? FirstActive()
    {
        foreach (var p in Players) if (!p.Inactive && p != Referee) return p;
        return null;
    }

    public int ObjectsCreatedBy(int actor) => ObjectsByCreator.GetValueOrDefault(actor);

    public void AddObject(ServerObject obj)
    {
        Objects[obj.ViewId] = obj;
        ObjectsByCreator[obj.Creator] = ObjectsCreatedBy(obj.Creator) + 1;
    }

    public void RemoveObject(ServerObject obj)
    {
        if (!Objects.Remove(obj.ViewId)) return;
        var left = ObjectsCreatedBy(obj.Creator) - 1;
        if (left > 0) ObjectsByCreator[obj.Creator] = left;
        else ObjectsByCreator.Remove(obj.Creator);
    }

    /// <summary>
    /// An actor number for a joiner: a fresh one while any is left below <paramref name="limit"/>
    /// (so a message still in flight about a departed player never lands on a newcomer), then the
    /// lowest number that no present player holds and whose view-id range holds no live object
    /// (room objects outlive their creator and keep its ids). 0 when none is free.
    /// </summary>
    public int AllocateActor(int limit, bool take)
    {
        if (Refereed) limit--;
        if (NextActor <= limit) return take ? NextActor++ : NextActor;
        for (var n = 1; n <= limit; n++)
            if (FindPlayer(n) is null && !ObjectsByCreator.ContainsKey(n)) return n;
        return 0;
    }

    /// <summary>The actor that owns a view (0: the room's; -1: no such view).</summary>
    public int OwnerOf(int viewId)
    {
        if (ProtocolLimits.IsSceneViewId(viewId)) return SceneOwners.GetValueOrDefault(viewId);
        return Objects.TryGetValue(viewId, out var obj) ? obj.Owner : -1;
    }

    /// <summary>The actor that streams to and decides about a view (owner, or the master for the room's).</summary>
    public int ControllerOf(int viewId)
    {
        var owner = OwnerOf(viewId);
        return owner < 0 ? -1 : owner != 0 ? owner : MasterActor;
    }

    public RoomListing ToListing()
    {
        var lobby = new Dictionary<string, NetValue>(StringComparer.Ordinal);
        foreach (var k in LobbyKeys)
            if (Properties.TryGetValue(k, out var v)) lobby[k] = v;
        return new RoomListing(GameVersion, Name, PlayerCount, MaxPlayers, IsOpen, IsVisible, lobby);
    }
}
