/*
 * Asks to enter an existing room by name, bringing the player's initial properties along in the
 * same message.
 */
namespace Skirmish.Net.Protocol.Messages;

/// <summary>Join a room: n name, props player.</summary>
public readonly record struct JoinRoomMessage(string Name, IReadOnlyDictionary<string, NetValue> PlayerProperties) : IMessage<JoinRoomMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.JoinRoom;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteString(Name);
        w.WriteProperties(PlayerProperties);
    }

    /// <inheritdoc />
    public static JoinRoomMessage Read(ref PacketReader r)
    {
        // The name is required here, whereas CreateRoomMessage uses ReadName because an empty name
        // lets the server pick.
        var name = r.ReadRequiredName("room name");
        var playerProperties = r.ReadProperties();
        return new(name, playerProperties);
    }
}
