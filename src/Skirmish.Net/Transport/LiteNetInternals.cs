using System.Net.Sockets;
using System.Runtime.CompilerServices;
using LiteNetLib;

namespace Skirmish.Net.Transport;

/// <summary>
/// The two internals of the pinned LiteNetLib the relay loop needs, in one place: a peer's own
/// update (which sends what is queued for that peer only; the public API sends for every peer at
/// once) and the manager's IPv4 socket (to wait on it). A test calls both, so a LiteNetLib upgrade
/// that renames or changes them fails there, not in a running server.
/// </summary>
internal static class LiteNetInternals
{
    /// <summary>Runs one peer's update: acks, due resends, queued messages, then one merged datagram.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Update")]
    public static extern void UpdatePeer(LiteNetPeer peer, float deltaTime);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_udpSocketv4")]
    public static extern ref Socket? SocketV4(LiteNetManager manager);
}
