using Skirmish.Net.Protocol;
using Skirmish.Net.Server;

namespace Skirmish.Server.Cluster;

/// <summary>
/// One server process as the shared directory holds it: address, load and its rooms with their
/// lobby properties. Encoded with the wire protocol's bounded codec, so a record written by a
/// broken or hostile process is refused as a whole rather than trusted.
/// </summary>
public sealed record ProcessRecord(string Id, string Address, int Capacity, int Players, int RoomCapacity, bool Gone, IReadOnlyList<RoomListing> Rooms)
{
    private const byte Format = 1;
    private const int MaxRooms = 100_000;

    /// <summary>Free player slots (never below 0); none while it holds its maximum of rooms.</summary>
    public int Free => Rooms.Count >= RoomCapacity ? 0 : Math.Max(0, Capacity - Players);

    public byte[] Encode()
    {
        var w = new PacketWriter(256 + Rooms.Count * 64);
        w.WriteByte(Format);
        w.WriteString(Id);
        w.WriteString(Address);
        w.WriteVarUInt((uint)Capacity);
        w.WriteVarUInt((uint)Players);
        w.WriteVarUInt((uint)RoomCapacity);
        w.WriteBool(Gone);
        w.WriteVarUInt((uint)Rooms.Count);
        foreach (var r in Rooms)
        {
            w.WriteString(r.GameVersion);
            w.WriteString(r.Name);
            w.WriteVarUInt((uint)r.PlayerCount);
            w.WriteVarUInt((uint)r.MaxPlayers);
            w.WriteBool(r.IsOpen);
            w.WriteBool(r.IsVisible);
            w.WriteProperties(r.LobbyProperties);
        }
        return w.ToArray();
    }

    /// <summary>Decodes a record; null (with <paramref name="error"/>) when it is malformed or out of bounds.</summary>
    public static ProcessRecord? TryDecode(ReadOnlySpan<byte> data, out string? error)
    {
        var r = new PacketReader(data);
        if (r.ReadByte() != Format) { error = "unknown record format"; return null; }
        var id = r.ReadName();
        var address = r.ReadString(Net.Protocol.Messages.RedirectMessage.MaxAddressBytes);
        var capacity = r.ReadCount(10_000_000);
        var players = r.ReadCount(10_000_000);
        var roomCapacity = r.ReadCount(10_000_000);
        var gone = r.ReadBool();
        var count = r.ReadCount(MaxRooms);
        var rooms = new List<RoomListing>(Math.Min(count, 1024));
        for (var i = 0; i < count && r.Ok; i++)
        {
            var version = r.ReadName();
            var name = r.ReadRequiredName("room name");
            var roomPlayers = r.ReadCount(ProtocolLimits.MaxPlayersPerRoom);
            var max = r.ReadCount(ProtocolLimits.MaxPlayersPerRoom);
            var open = r.ReadBool();
            var visible = r.ReadBool();
            var props = r.ReadProperties();
            rooms.Add(new RoomListing(version, name, roomPlayers, max, open, visible, props) { ServerAddress = address });
        }
        if (r.Ok && id.Length == 0) r.Fail("no process id");
        if (r.Ok && !Net.Protocol.Messages.RedirectMessage.TryParseAddress(address, out _, out _)) r.Fail($"address '{address}' is not host:port");
        if (!r.ExpectEnd()) { error = r.Error; return null; }
        error = null;
        return new ProcessRecord(id, address, capacity, players, roomCapacity, gone, rooms);
    }
}
