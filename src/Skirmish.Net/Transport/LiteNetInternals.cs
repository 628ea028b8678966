using System.Net.Sockets;
using System.Runtime.CompilerServices;
using LiteNetLib;

namespace Skirmish.Net.Transport;

/// <summary>
/// The internals of the pinned LiteNetLib the relay loop needs, in one place: a peer's own update
/// (which sends what is queued for that peer only; the public API sends for every peer at once),
/// the manager's IPv4 socket (to wait on it), the peer list with its removal (to update every peer
/// in slices rather than all in one go), and a peer's time since its last packet (set past the
/// timeout, a closed peer is removed at its next update instead of lingering). A test calls each,
/// so a LiteNetLib upgrade that renames or changes them fails there, not in a running server.
/// </summary>
internal static class LiteNetInternals
{
    /// <summary>Runs one peer's update: acks, due resends, queued messages, then one merged datagram.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Update")]
    public static extern void UpdatePeer(LiteNetPeer peer, float deltaTime);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_udpSocketv4")]
    public static extern ref Socket? SocketV4(LiteNetManager manager);

    /// <summary>The peer after <paramref name="peer"/> in the manager's list (start at <see cref="LiteNetManager.FirstPeer"/>).</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "NextPeer")]
    public static extern ref LiteNetPeer? NextPeer(LiteNetPeer peer);

    /// <summary>Forgets a peer that is gone, as the all-peer update does once its disconnect has timed out; a peer already removed is left alone.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "RemovePeer")]
    public static extern void RemovePeer(LiteNetManager manager, LiteNetPeer peer, bool enableWriteLock);

    /// <summary>Milliseconds since the peer last sent anything; past the disconnect timeout a closed peer is removed.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_timeSinceLastPacket")]
    public static extern ref float TimeSinceLastPacket(LiteNetPeer peer);
}
