using Skirmish.Net.Protocol;

namespace Skirmish.Net.Client;

/// <summary>
/// A remote call that arrived. It lives only while the handler runs: the arguments lie in the
/// client's receive buffer, which the next call reuses; copy what must outlive the call.
/// </summary>
public readonly ref struct RpcCall
{
    internal RpcCall(int viewId, NetPlayer? sender, int senderActor, RpcTarget target, string method, ReadOnlySpan<NetValue> args)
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
    /// <summary>The arguments (checked by the reader: bounded, finite), valid during the call only.</summary>
    public ReadOnlySpan<NetValue> Arguments { get; }

    /// <inheritdoc />
    public override string ToString() => $"{Method}({string.Join(", ", Arguments.ToArray())}) on #{ViewId} from {SenderActorNumber}";
}
