using Skirmish.Net.Protocol;

namespace Skirmish.Net.Client;

/// <summary>The room this client is in, with its players and live networked objects.</summary>
public sealed class NetRoom
{
    internal readonly Dictionary<string, NetValue> Props = new(StringComparer.Ordinal);
    internal readonly List<NetPlayer> PlayerList = new();
    internal readonly Dictionary<int, NetObjectInfo> ObjectTable = new();
    internal readonly Dictionary<int, int> SceneOwners = new();

    internal NetRoom(string name) => Name = name;

    /// <summary>The room's name.</summary>
    public string Name { get; }
    /// <summary>Whether the local player created it.</summary>
    public bool CreatedByLocalPlayer { get; internal set; }
    /// <summary>Most players.</summary>
    public int MaxPlayers { get; internal set; }
    /// <summary>Whether it accepts players.</summary>
    public bool IsOpen { get; internal set; }
    /// <summary>Whether the lobby lists it.</summary>
    public bool IsVisible { get; internal set; }
    /// <summary>The keys the lobby lists.</summary>
    public IReadOnlyList<string> LobbyPropertyKeys { get; internal set; } = [];
    /// <summary>The keys set when the room was created; they never change.</summary>
    public IReadOnlyList<string> FixedPropertyKeys { get; internal set; } = [];
    /// <summary>The custom properties.</summary>
    public IReadOnlyDictionary<string, NetValue> CustomProperties => Props;
    /// <summary>A property, or <see cref="NetValue.Null"/>.</summary>
    public NetValue GetProperty(string key) => Props.GetValueOrDefault(key);
    /// <summary>The actor number of the master client.</summary>
    public int MasterActorNumber { get; internal set; }
    /// <summary>The master client.</summary>
    public NetPlayer? Master => GetPlayer(MasterActorNumber);
    /// <summary>The local player.</summary>
    public NetPlayer LocalPlayer { get; internal set; } = null!;
    /// <summary>The players in join order (the first is the longest present).</summary>
    public IReadOnlyList<NetPlayer> Players => PlayerList;
    /// <summary>Number of players.</summary>
    public int PlayerCount => PlayerList.Count;
    /// <summary>The live networked objects by view id (scene objects are not listed).</summary>
    public IReadOnlyDictionary<int, NetObjectInfo> Objects => ObjectTable;

    /// <summary>A player by actor number, or null.</summary>
    public NetPlayer? GetPlayer(int actorNumber)
    {
        foreach (var p in PlayerList) if (p.ActorNumber == actorNumber) return p;
        return null;
    }

    /// <summary>
    /// The owner of a view: the owning actor, 0 for room objects and scene views that belong to
    /// the room (controlled by the master), -1 when the view is unknown.
    /// </summary>
    public int GetOwner(int viewId)
    {
        if (ProtocolLimits.IsSceneViewId(viewId)) return SceneOwners.GetValueOrDefault(viewId);
        return ObjectTable.TryGetValue(viewId, out var o) ? o.OwnerActorNumber : -1;
    }

    /// <summary>The actor that simulates, streams and may destroy a view (the owner, or the master); -1 when unknown.</summary>
    public int GetController(int viewId)
    {
        var owner = GetOwner(viewId);
        return owner < 0 ? -1 : owner == 0 ? MasterActorNumber : owner;
    }

    /// <summary>Whether the local player controls the view.</summary>
    public bool IsMine(int viewId) => GetController(viewId) == LocalPlayer.ActorNumber;
}
