/*
 * Carries a client's request to create a networked object, with its placement and creation data.
 * Write and Read are mirror images: the layout has no field tags, so position alone identifies a
 * value.
 */
using System.Numerics;

namespace Skirmish.Net.Protocol.Messages;

/// <summary>Create a networked object: v viewId, n template, V3 position, Q rotation, byte group, b roomObject, vals data.</summary>
public readonly record struct InstantiateMessage(int ViewId, string Template, Vector3 Position, Quaternion Rotation, byte Group, bool IsRoomObject, NetValue[] Data) : IMessage<InstantiateMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.Instantiate;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        // The cast assumes a non-negative id: in an unchecked context -1 would go out as
        // 4294967295. The same id names the object in later messages such as DestroyMessage.
        w.WriteVarUInt((uint)ViewId);
        w.WriteString(Template);
        w.WriteVector3(Position);
        w.WriteQuaternion(Rotation);
        w.WriteByte(Group);
        w.WriteBool(IsRoomObject);
        w.WriteValues(Data);
    }

    /// <inheritdoc />
    public static InstantiateMessage Read(ref PacketReader r)
    {
        var viewId = r.ReadViewId();
        var template = r.ReadRequiredName("template name");
        var position = r.ReadVector3();
        var rotation = r.ReadQuaternion();
        var group = r.ReadByte();
        var isRoomObject = r.ReadBool();
        var data = r.ReadValues();
        return new(viewId, template, position, rotation, group, isRoomObject, data);
    }
}
