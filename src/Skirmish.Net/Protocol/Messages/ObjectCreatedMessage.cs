/*
 * Describes an existing networked object to a client, both for new objects and for the live ones
 * sent after RoomJoined. It extends the InstantiateMessage layout with owner and creator, placed
 * between the view id and the template.
 */
using System.Numerics;

namespace Skirmish.Net.Protocol.Messages;

/// <summary>An object exists: v viewId, v owner (0 = room/master), v creator, n template, V3, Q, byte group, b roomObject, vals data.</summary>
public readonly record struct ObjectCreatedMessage(int ViewId, int Owner, int Creator, string Template, Vector3 Position, Quaternion Rotation, byte Group, bool IsRoomObject, NetValue[] Data) : IMessage<ObjectCreatedMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.ObjectCreated;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteVarUInt((uint)ViewId);
        // Owner 0 means the room or master holds the object. Owner and creator are separate fields
        // because ownership can move later, through OwnershipChangedMessage, while the creator is
        // not part of that change.
        w.WriteVarUInt((uint)Owner);
        w.WriteVarUInt((uint)Creator);
        w.WriteString(Template);
        w.WriteVector3(Position);
        w.WriteQuaternion(Rotation);
        w.WriteByte(Group);
        w.WriteBool(IsRoomObject);
        w.WriteValues(Data);
    }

    /// <inheritdoc />
    public static ObjectCreatedMessage Read(ref PacketReader r)
    {
        var viewId = r.ReadViewId();
        var owner = r.ReadActor();
        var creator = r.ReadActor();
        var template = r.ReadRequiredName("template name");
        var position = r.ReadVector3();
        var rotation = r.ReadQuaternion();
        var group = r.ReadByte();
        var isRoomObject = r.ReadBool();
        var data = r.ReadValues();
        return new(viewId, owner, creator, template, position, rotation, group, isRoomObject, data);
    }
}
