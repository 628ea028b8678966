using Skirmish.Net.Server.Sharding;

namespace Skirmish.Net.Server;

/// <summary>
/// The rooms that live on this server, by game version and name, and how many each source address
/// has open (told to the limits shared with the other shards).
/// </summary>
internal sealed class RoomTable
{
    private readonly SharedAddressLimits? _limits;
    private readonly Dictionary<(string Version, string Name), ServerRoom> _rooms = new();
    private readonly Dictionary<string, int> _roomsByAddress = new(StringComparer.Ordinal);

    public RoomTable(SharedAddressLimits? limits) => _limits = limits;

    public int Count => _rooms.Count;

    public Dictionary<(string Version, string Name), ServerRoom>.ValueCollection All => _rooms.Values;

    public ServerRoom? Find(string gameVersion, string name) => _rooms.GetValueOrDefault((gameVersion, name));

    public bool Holds(ServerRoom room) => _rooms.ContainsKey((room.GameVersion, room.Name));

    /// <summary>Rooms that <paramref name="address"/> has open, on every shard when the limits are shared.</summary>
    public int RoomsOf(string address) => _limits?.RoomsOf(address) ?? _roomsByAddress.GetValueOrDefault(address);

    /// <summary>Rooms open on every shard when the limits are shared, else here.</summary>
    public int CountEverywhere => Math.Max(_rooms.Count, _limits?.Rooms ?? 0);

    public void Add(ServerRoom room)
    {
        _rooms[(room.GameVersion, room.Name)] = room;
        _roomsByAddress[room.CreatorAddress] = _roomsByAddress.GetValueOrDefault(room.CreatorAddress) + 1;
        _limits?.Adjust(room.CreatorAddress, 0, 0, 1);
    }

    public void Remove(ServerRoom room)
    {
        _rooms.Remove((room.GameVersion, room.Name));
        _limits?.Adjust(room.CreatorAddress, 0, 0, -1);
        var held = _roomsByAddress.GetValueOrDefault(room.CreatorAddress) - 1;
        if (held > 0) _roomsByAddress[room.CreatorAddress] = held;
        else _roomsByAddress.Remove(room.CreatorAddress);
    }

    /// <summary>The server stops: the rooms go, and what the shared limits were told of them is taken back.</summary>
    public void Clear()
    {
        if (_limits is not null)
            foreach (var (address, rooms) in _roomsByAddress) _limits.Adjust(address, 0, 0, -rooms);
        _rooms.Clear();
        _roomsByAddress.Clear();
    }
}
