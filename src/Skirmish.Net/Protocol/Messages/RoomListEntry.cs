namespace Skirmish.Net.Protocol.Messages;

/// <summary>One room of the room list: n name, v players, v max, b open, props lobbyProps.</summary>
public readonly record struct RoomListEntry(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, IReadOnlyDictionary<string, NetValue> LobbyProperties)
{
    /// <summary>Writes the entry.</summary>
    public void Write(PacketWriter w)
    {
        w.WriteString(Name);
        w.WriteVarUInt((uint)PlayerCount);
        w.WriteVarUInt((uint)MaxPlayers);
        w.WriteBool(IsOpen);
        w.WriteProperties(LobbyProperties);
    }

    /// <summary>Reads an entry.</summary>
    public static RoomListEntry Read(ref PacketReader r)
    {
        var name = r.ReadName();
        var players = r.ReadCount(ProtocolLimits.MaxPlayersPerRoom);
        var max = r.ReadCount(ProtocolLimits.MaxPlayersPerRoom);
        var open = r.ReadBool();
        var props = r.ReadProperties();
        return new(name, players, max, open, props);
    }
}
