using Skirmish.Net.Client;
using Skirmish.Net.Protocol;

namespace Skirmish.TestKit;

/// <summary>A copy of a remote call that arrived, kept after its handler returned.</summary>
public sealed record ReceivedRpc(int ViewId, NetPlayer? Sender, int SenderActorNumber, RpcTarget Target, string Method, NetValue[] Arguments)
{
    public ReceivedRpc(RpcCall call) : this(call.ViewId, call.Sender, call.SenderActorNumber, call.Target, call.Method, call.Arguments.ToArray()) { }
}
