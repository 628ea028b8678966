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
}
