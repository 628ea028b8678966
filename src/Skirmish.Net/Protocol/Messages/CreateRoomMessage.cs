namespace Skirmish.Net.Protocol.Messages;

/// <summary>Create a room: n name (empty = server picks), v maxPlayers, b visible, b open, props room, v count + n lobbyKeys, props player, b joinIfExists, v playerTtlSeconds (0 = seats are not held after a drop).</summary>
public readonly record struct CreateRoomMessage(string Name, int MaxPlayers, bool IsVisible, bool IsOpen, IReadOnlyDictionary<string, NetValue> RoomProperties, IReadOnlyList<string> LobbyKeys, IReadOnlyDictionary<string, NetValue> PlayerProperties, bool JoinIfExists, int PlayerTtlSeconds = 0) : IMessage<CreateRoomMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.CreateRoom;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteString(Name);
        w.WriteVarUInt((uint)MaxPlayers);
        w.WriteBool(IsVisible);
        w.WriteBool(IsOpen);
        w.WriteProperties(RoomProperties);
        w.WriteStrings(LobbyKeys);
        w.WriteProperties(PlayerProperties);
        w.WriteBool(JoinIfExists);
        w.WriteVarUInt((uint)PlayerTtlSeconds);
    }

    /// <inheritdoc />
    public static CreateRoomMessage Read(ref PacketReader r)
    {
        var name = r.ReadName();
        var maxPlayers = r.ReadCount(ProtocolLimits.MaxPlayersPerRoom);
        var isVisible = r.ReadBool();
        var isOpen = r.ReadBool();
        var roomProperties = r.ReadProperties();
        var lobbyKeys = r.ReadNames(ProtocolLimits.MaxLobbyKeys);
        var playerProperties = r.ReadProperties();
        var joinIfExists = r.ReadBool();
        var ttl = r.ReadUInt(ProtocolLimits.MaxPlayerTtlSeconds, "player time to live");
        return new(name, maxPlayers, isVisible, isOpen, roomProperties, lobbyKeys, playerProperties, joinIfExists, ttl);
    }
}
