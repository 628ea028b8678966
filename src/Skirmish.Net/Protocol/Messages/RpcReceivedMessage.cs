namespace Skirmish.Net.Protocol.Messages;

/// <summary>Remote call: v viewId, v sender, byte target, n method, vals args.</summary>
public readonly record struct RpcReceivedMessage(int ViewId, int Sender, RpcTarget Target, string Method, NetValue[] Args) : IMessage<RpcReceivedMessage>
{
    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.RpcReceived;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        WriteHeader(w, ViewId, Sender, Target);
        w.WriteString(Method);
        w.WriteValues(Args);
    }

    /// <summary>Writes the message around a method and arguments already encoded (see <see cref="RpcMessage.Check"/>).</summary>
    public static void WriteRelay(PacketWriter w, int viewId, int sender, RpcTarget target, ReadOnlySpan<byte> methodAndArgs)
    {
        WriteHeader(w, viewId, sender, target);
        w.WriteRaw(methodAndArgs);
    }

    private static void WriteHeader(PacketWriter w, int viewId, int sender, RpcTarget target)
    {
        w.WriteKind(Kind);
        w.WriteVarUInt((uint)viewId);
        w.WriteVarUInt((uint)sender);
        w.WriteByte((byte)target);
    }

    /// <inheritdoc />
    public static RpcReceivedMessage Read(ref PacketReader r)
    {
        var viewId = r.ReadViewId();
        var sender = r.ReadActor();
        var target = RpcMessage.ReadTarget(ref r);
        var method = r.ReadName();
        var args = r.ReadValues();
        return new(viewId, sender, target, method, args);
    }

    /// <summary>
    /// Reads the message as <see cref="Read"/> checks it, without building it: the method name and
    /// short string arguments come from <paramref name="strings"/>, the arguments land in
    /// <paramref name="args"/> (at least <see cref="ProtocolLimits.MaxArguments"/> long). Returns their count.
    /// </summary>
    public static int ReadInto(ref PacketReader r, StringCache strings, Span<NetValue> args,
        out int viewId, out int sender, out RpcTarget target, out string method)
    {
        viewId = r.ReadViewId();
        sender = r.ReadActor();
        target = RpcMessage.ReadTarget(ref r);
        method = r.ReadCachedString(strings, ProtocolLimits.MaxNameBytes);
        return r.ReadValues(args, strings);
    }
}
