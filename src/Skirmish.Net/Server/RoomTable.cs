using Skirmish.Net.Server.Sharding;

namespace Skirmish.Net.Server;

/// <summary>
/// The rooms that live on this server, by game version and name, and how many each source address
/// has open (told to the limits shared with the other shards).
/// </summary>
internal sealed class RoomTable
{
    private readonly SharedAddressLimits? limits;
    private readonly Dictionary<(string Version, string Name), ServerRoom> rooms = new();
    private readonly Dictionary<string, int> roomsByAddress = new(StringComparer.Ordinal);

    public RoomTable(SharedAddressLimits? limits) => this.limits = limits;

    public int Count => rooms.Count;

    public Dictionary<(string Version, string Name), ServerRoom>.ValueCollection All => rooms.Values;

    public ServerRoom? Find(string gameVersion, string name) => rooms.GetValueOrDefault((gameVersion, name));

    public bool Holds(ServerRoom room) => rooms.ContainsKey((room.GameVersion, room.Name));

    /// <summary>Rooms that <paramref name="address"/> has open, on every shard when the limits are shared.</summary>
    public int RoomsOf(string address) => limits?.RoomsOf(address) ?? roomsByAddress.GetValueOrDefault(address);

    /// <summary>Rooms open on every shard when the limits are shared, else here.</summary>
    public int CountEverywhere => Math.Max(rooms.Count, limits?.Rooms ?? 0);

    public void Add(ServerRoom room)
    {
        rooms[(room.GameVersion, room.Name)] = room;
        roomsByAddress[room.CreatorAddress] = roomsByAddress.GetValueOrDefault(room.CreatorAddress) + 1;
        limits?.Adjust(room.CreatorAddress, 0, 0, 1);
    }

    public void Remove(ServerRoom room)
    {
        rooms.Remove((room.GameVersion, room.Name));
        limits?.Adjust(room.CreatorAddress, 0, 0, -1);
        var held = roomsByAddress.GetValueOrDefault(room.CreatorAddress) - 1;
        if (held > 0) roomsByAddress[room.CreatorAddress] = held;
        else roomsByAddress.Remove(room.CreatorAddress);
    }

    /// <summary>The server stops: the rooms go, and what the shared limits were told of them is taken back.</summary>
    public void Clear()
    {
        if (limits is not null)
            foreach (var (address, rooms) in roomsByAddress) limits.Adjust(address, 0, 0, -rooms);
        rooms.Clear();
        roomsByAddress.Clear();
    }
}
