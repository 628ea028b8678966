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
    private readonly StringCache _strings = new();
    private NetValue[]? _args = new NetValue[ProtocolLimits.MaxArguments];

    /// <summary>Reads one call and hands it to <paramref name="handler"/> when well-formed.</summary>
    public void Read(NetRoom room, ref PacketReader r, Action<RpcCall>? handler)
    {
        // A handler that polls again gets a buffer of its own; the outer call's arguments stay put.
        var args = _args ?? new NetValue[ProtocolLimits.MaxArguments];
        _args = null;
        var n = 0;
        try
        {
            n = RpcReceivedMessage.ReadInto(ref r, _strings, args, out var viewId, out var sender, out var target, out var method);
            if (r.Ok) handler?.Invoke(new RpcCall(viewId, room.GetPlayer(sender), sender, target, method, args.AsSpan(0, n)));
        }
        finally
        {
            args.AsSpan(0, n).Clear();
            _args = args;
        }
    }
}
