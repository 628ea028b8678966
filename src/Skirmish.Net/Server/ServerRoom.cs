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
    public readonly List<ServerPeer> Players = new();
    public int MasterActor;
    public int NextActor = 1;
    public long NextObjectSequence;
    public readonly Dictionary<int, ServerObject> Objects = new();
    // Scene views whose control was handed to a player; absent = the master.
    public readonly Dictionary<int, int> SceneOwners = new();

    public ServerPeer? FindPlayer(int actor)
    {
        foreach (var p in Players) if (p.Actor == actor) return p;
        return null;
    }

    public ServerPeer? Master => FindPlayer(MasterActor);

    /// <summary>The actor that streams to and decides about a view (owner, or the master for the room's).</summary>
    public int ControllerOf(int viewId)
    {
        if (ProtocolLimits.IsSceneViewId(viewId))
            return SceneOwners.TryGetValue(viewId, out var o) ? o : MasterActor;
        if (!Objects.TryGetValue(viewId, out var obj)) return -1;
        return obj.Owner != 0 ? obj.Owner : MasterActor;
    }

    public RoomListing ToListing()
    {
        var lobby = new Dictionary<string, NetValue>(StringComparer.Ordinal);
        foreach (var k in LobbyKeys)
            if (Properties.TryGetValue(k, out var v)) lobby[k] = v;
        return new RoomListing(GameVersion, Name, Players.Count, MaxPlayers, IsOpen, IsVisible, lobby);
    }
}
