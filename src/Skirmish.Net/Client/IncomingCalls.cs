using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;

namespace Skirmish.Net.Client;

/// <summary>
/// Reads remote calls as they arrive. Calls come by the hundred a second; their names and short
/// strings repeat, and their arguments live only while the handler runs, so neither needs a
/// fresh object per call.
/// </summary>
internal sealed class IncomingCalls
{
    private readonly StringCache strings = new();
    private NetValue[]? args = new NetValue[ProtocolLimits.MaxArguments];

    /// <summary>Reads one call and hands it to <paramref name="handler"/> when well-formed.</summary>
    public void Read(NetRoom room, ref PacketReader r, Action<RpcCall>? handler)
    {
        // A handler that polls again gets a buffer of its own; the outer call's arguments stay put.
        var args = this.args ?? new NetValue[ProtocolLimits.MaxArguments];
        this.args = null;
        var n = 0;
        try
        {
            n = RpcReceivedMessage.ReadInto(ref r, strings, args, out var viewId, out var sender, out var target, out var method);
            if (r.Ok) handler?.Invoke(new RpcCall(viewId, room.GetPlayer(sender), sender, target, method, args.AsSpan(0, n)));
        }
        finally
        {
            args.AsSpan(0, n).Clear();
            this.args = args;
        }
    }
}
