using System.Numerics;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Client;

/// <summary>
/// A networked object of the room: what the engine needs to build and track its copy.
/// Position and rotation are those given at creation; later motion travels in state streams.
/// </summary>
public sealed class NetObjectInfo
{
    private readonly NetRoom room;

    internal NetObjectInfo(NetRoom room, int viewId, string template, int owner, int creator, bool isRoomObject,
        Vector3 position, Quaternion rotation, byte group, NetValue[] data)
    {
        this.room = room;
        ViewId = viewId;
        TemplateName = template;
        OwnerActorNumber = owner;
        CreatorActorNumber = creator;
        IsRoomObject = isRoomObject;
        Position = position;
        Rotation = rotation;
        Group = group;
        Data = data;
    }

    /// <summary>The view id.</summary>
    public int ViewId { get; }
    /// <summary>The template it was created from.</summary>
    public string TemplateName { get; }
    /// <summary>The owning actor, or 0 when it belongs to the room (then the master controls it).</summary>
    public int OwnerActorNumber { get; internal set; }
    /// <summary>The actor that created it.</summary>
    public int CreatorActorNumber { get; }
    /// <summary>Whether it is a room object: it stays when players leave and falls back to the master.</summary>
    public bool IsRoomObject { get; }
    /// <summary>Position at creation.</summary>
    public Vector3 Position { get; }
    /// <summary>Rotation at creation.</summary>
    public Quaternion Rotation { get; }
    /// <summary>Network group.</summary>
    public byte Group { get; }
    /// <summary>Instantiation data.</summary>
    public IReadOnlyList<NetValue> Data { get; }
    /// <summary>The actor that controls it now (owner, or master for room-owned objects).</summary>
    public int ControllerActorNumber => OwnerActorNumber != 0 ? OwnerActorNumber : room.MasterActorNumber;
    /// <summary>Whether the local player controls it.</summary>
    public bool IsMine => ControllerActorNumber == room.LocalPlayer.ActorNumber;

    /// <inheritdoc />
    public override string ToString() => $"{TemplateName} #{ViewId} (owner {OwnerActorNumber})";
}
