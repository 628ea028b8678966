namespace Skirmish.Net.Server;

/// <summary>
/// The connections that hold no room seat, longest silent first: who gives way when the server is
/// full and a newcomer knocks. Intrusive (the links live in <see cref="ServerPeer"/>), so moving a
/// peer to the back on every message it sends allocates nothing and costs a few pointer writes.
/// </summary>
internal sealed class RoomlessQueue
{
    private ServerPeer? _head, _tail;

    public int Count { get; private set; }

    /// <summary>The peer silent the longest, or null.</summary>
    public ServerPeer? Oldest => _head;

    /// <summary>Puts <paramref name="peer"/> at the back (heard from at <paramref name="now"/>), taking it out of its place first.</summary>
    public void Touch(ServerPeer peer, double now)
    {
        peer.LastHeard = now;
        if (peer.InRoomlessQueue)
        {
            if (_tail == peer) return;
            Unlink(peer);
        }
        peer.RoomlessPrev = _tail;
        peer.RoomlessNext = null;
        if (_tail is null) _head = peer;
        else _tail.RoomlessNext = peer;
        _tail = peer;
        peer.InRoomlessQueue = true;
        Count++;
    }

    public void Remove(ServerPeer peer)
    {
        if (peer.InRoomlessQueue) Unlink(peer);
    }

    public void Clear()
    {
        while (_head is not null) Unlink(_head);
    }

    private void Unlink(ServerPeer peer)
    {
        if (peer.RoomlessPrev is null) _head = peer.RoomlessNext;
        else peer.RoomlessPrev.RoomlessNext = peer.RoomlessNext;
        if (peer.RoomlessNext is null) _tail = peer.RoomlessPrev;
        else peer.RoomlessNext.RoomlessPrev = peer.RoomlessPrev;
        peer.RoomlessPrev = peer.RoomlessNext = null;
        peer.InRoomlessQueue = false;
        Count--;
    }
}
