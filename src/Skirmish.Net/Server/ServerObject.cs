using System.Numerics;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;

namespace Skirmish.Net.Server;

/// <summary>A live networked object of a room.</summary>
internal sealed class ServerObject
{
    public int ViewId;
    public long Sequence;
    public string Template = "";
    public int Owner;   // 0 = the room's (controlled by the master)
    public int Creator;
    public bool IsRoomObject;
    public byte Group;
    public Vector3 Position;
    public Quaternion Rotation;
    public NetValue[] Data = [];
    // The controller's latest stream payload (buffer grown once, then reused): what a player
    // coming back missed of an object whose controller is away and streams no more.
    public byte[]? LastStream;
    public int LastStreamLength;
    public int LastStreamSender;

    /// <summary>The object as a joiner learns it.</summary>
    public ObjectCreatedMessage ToCreated() => new(ViewId, Owner, Creator, Template, Position, Rotation, Group, IsRoomObject, Data);
}
