namespace Skirmish.Net.Protocol.Messages;

/// <summary>Remote call: v viewId, byte target, n method, vals args.</summary>
public readonly record struct RpcMessage(int ViewId, RpcTarget Target, string Method, NetValue[] Args) : IMessage<RpcMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.Rpc;

    /// <inheritdoc />
    public void Write(PacketWriter w) => Write(w, ViewId, Target, Method, Args);

    /// <summary>Writes the message from a span of arguments (the sender's path: no array needed).</summary>
    public static void Write(PacketWriter w, int viewId, RpcTarget target, string method, ReadOnlySpan<NetValue> args)
    {
        w.WriteKind(Kind);
        w.WriteVarUInt((uint)viewId);
        w.WriteByte((byte)target);
        w.WriteString(method);
        w.WriteValues(args);
    }

    /// <inheritdoc />
    public static RpcMessage Read(ref PacketReader r)
    {
        var viewId = r.ReadViewId();
        var target = ReadTarget(ref r);
        var method = r.ReadName();
        var args = r.ReadValues();
        return new(viewId, target, method, args);
    }

    /// <summary>
    /// Checks the message in place without building its method name or arguments (the relay's
    /// path) and returns where the method and arguments lie, to be copied on as they are.
    /// </summary>
    public static Range Check(ref PacketReader r, out int viewId, out RpcTarget target)
    {
        viewId = r.ReadViewId();
        target = ReadTarget(ref r);
        var start = r.Position;
        r.ReadStringBytes(ProtocolLimits.MaxNameBytes);
        r.SkipValues();
        return start..r.Position;
    }

    internal static RpcTarget ReadTarget(ref PacketReader r)
    {
        var target = r.ReadByte();
        if (target > (byte)RpcTarget.Master) r.Fail($"unknown target {target}");
        return (RpcTarget)target;
    }
}
