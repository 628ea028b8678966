namespace Skirmish.Net.Protocol.Messages;

/// <summary>
/// Joined: n name, b created, v localActor, v master, v maxPlayers, b open, b visible, props room,
/// v count + n lobbyKeys, v count + n fixedKeys (set at creation, never change), v count + per player (v actor, n nickname, props),
/// v playerTtlSeconds, b rejoined, 16 bytes rejoin token (this client's alone; it never travels elsewhere). Every live object
/// follows as <see cref="ObjectCreated"/> and every scene-view owner as <see cref="OwnershipChanged"/>
/// before any other room traffic.
/// </summary>
public readonly record struct RoomJoinedMessage(string Name, bool Created, int LocalActor, int MasterActor, int MaxPlayers, bool IsOpen, bool IsVisible, IReadOnlyDictionary<string, NetValue> Properties, IReadOnlyList<string> LobbyKeys, IReadOnlyList<string> FixedKeys, IReadOnlyList<PlayerEntry> Players, int PlayerTtlSeconds, bool Rejoined, RejoinToken Token) : IMessage<RoomJoinedMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.RoomJoined;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteString(Name);
        w.WriteBool(Created);
        w.WriteVarUInt((uint)LocalActor);
        w.WriteVarUInt((uint)MasterActor);
        w.WriteVarUInt((uint)MaxPlayers);
        w.WriteBool(IsOpen);
        w.WriteBool(IsVisible);
        w.WriteProperties(Properties);
        w.WriteStrings(LobbyKeys);
        w.WriteStrings(FixedKeys);
        PlayerEntry.WriteList(w, Players);
        w.WriteVarUInt((uint)PlayerTtlSeconds);
        w.WriteBool(Rejoined);
        Token.Write(w);
    }

    /// <inheritdoc />
    public static RoomJoinedMessage Read(ref PacketReader r)
    {
        var name = r.ReadName();
        var created = r.ReadBool();
        var localActor = r.ReadActor();
        var masterActor = r.ReadActor();
        var maxPlayers = r.ReadCount(ProtocolLimits.MaxPlayersPerRoom);
        var isOpen = r.ReadBool();
        var isVisible = r.ReadBool();
        var properties = r.ReadProperties();
        var lobbyKeys = r.ReadNames(ProtocolLimits.MaxLobbyKeys);
        var fixedKeys = r.ReadNames(ProtocolLimits.MaxProperties);
        var players = PlayerEntry.ReadList(ref r);
        var ttl = r.ReadUInt(ProtocolLimits.MaxPlayerTtlSeconds, "player time to live");
        var rejoined = r.ReadBool();
        var token = RejoinToken.Read(ref r);
        return new(name, created, localActor, masterActor, maxPlayers, isOpen, isVisible, properties, lobbyKeys, fixedKeys, players, ttl, rejoined, token);
    }
}
