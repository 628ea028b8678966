namespace Skirmish.Net.Protocol;

/// <summary>Who runs a remote call: the target group it is addressed to.</summary>
public enum RpcTarget : byte
{
    /// <summary>
    /// Every client in the room, the sender included. The sender's layer runs the handler locally
    /// at once; the server relays the call to all the others.
    /// </summary>
    All = 0,
    /// <summary>Every client in the room except the sender.</summary>
    Others = 1,
    /// <summary>
    /// The master client only, as the server sees it when the call arrives. When the sender is the
    /// master the call comes back to it through the server.
    /// </summary>
    Master = 2,
}
