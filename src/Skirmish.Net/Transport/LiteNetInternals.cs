using System.Net.Sockets;
using System.Runtime.CompilerServices;
using LiteNetLib;

namespace Skirmish.Net.Transport;

/// <summary>
/// The internals of the pinned LiteNetLib the relay loop needs, in one place: a peer's own update
/// (which sends what is queued for that peer only; the public API sends for every peer at once),
/// the manager's IPv4 socket (to wait on it) and a peer's time since its last packet (set past the
/// timeout, a closed peer is removed at the next update instead of lingering). A test calls each,
/// so a LiteNetLib upgrade that renames or changes them fails there, not in a running server.
/// </summary>
internal static class LiteNetInternals
{
    /// <summary>Runs one peer's update: acks, due resends, queued messages, then one merged datagram.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Update")]
    public static extern void UpdatePeer(LiteNetPeer peer, float deltaTime);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_udpSocketv4")]
    public static extern ref Socket? SocketV4(LiteNetManager manager);

    /// <summary>Milliseconds since the peer last sent anything; past the disconnect timeout a closed peer is removed.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_timeSinceLastPacket")]
    public static extern ref float TimeSinceLastPacket(LiteNetPeer peer);
}
