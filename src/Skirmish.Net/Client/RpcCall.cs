using Skirmish.Net.Protocol;

namespace Skirmish.Net.Client;

/// <summary>A remote call that arrived.</summary>
public sealed class RpcCall
{
    internal RpcCall(int viewId, NetPlayer? sender, int senderActor, RpcTarget target, string method, NetValue[] args)
    {
        ViewId = viewId;
        Sender = sender;
        SenderActorNumber = senderActor;
        Target = target;
        Method = method;
        Arguments = args;
    }

    /// <summary>The view it was sent through.</summary>
    public int ViewId { get; }
    /// <summary>The sending player (null if it left meanwhile).</summary>
    public NetPlayer? Sender { get; }
    /// <summary>The sender's actor number.</summary>
    public int SenderActorNumber { get; }
    /// <summary>The target group it was sent to.</summary>
    public RpcTarget Target { get; }
    /// <summary>The handler name.</summary>
    public string Method { get; }
    /// <summary>The arguments (checked by the reader: bounded, finite).</summary>
    public NetValue[] Arguments { get; }

    /// <inheritdoc />
    public override string ToString() => $"{Method}({string.Join(", ", Arguments)}) on #{ViewId} from {SenderActorNumber}";
}
