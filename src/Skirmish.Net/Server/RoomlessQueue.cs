namespace Skirmish.Net.Server;

/// <summary>
/// The connections that hold no room seat, longest silent first: who gives way when the server is
/// full and a newcomer knocks. Intrusive (the links live in <see cref="ServerPeer"/>), so moving a
/// peer to the back on every message it sends allocates nothing and costs a few pointer writes.
/// </summary>
internal sealed class RoomlessQueue
{
    private ServerPeer? head, tail;

    public int Count { get; private set; }

    /// <summary>The peer silent the longest, or null.</summary>
    public ServerPeer? Oldest => head;

    /// <summary>Puts <paramref name="peer"/> at the back (heard from at <paramref name="now"/>), taking it out of its place first.</summary>
    public void Touch(ServerPeer peer, double now)
    {
        peer.LastHeard = now;
        if (peer.InRoomlessQueue)
        {
            if (tail == peer) return;
            Unlink(peer);
        }
        peer.RoomlessPrev = tail;
        peer.RoomlessNext = null;
        if (tail is null) head = peer;
        else tail.RoomlessNext = peer;
        tail = peer;
        peer.InRoomlessQueue = true;
        Count++;
    }

    public void Remove(ServerPeer peer)
    {
        if (peer.InRoomlessQueue) Unlink(peer);
    }

    public void Clear()
    {
        while (head is not null) Unlink(head);
    }

    private void Unlink(ServerPeer peer)
    {
        if (peer.RoomlessPrev is null) head = peer.RoomlessNext;
        else peer.RoomlessPrev.RoomlessNext = peer.RoomlessNext;
        if (peer.RoomlessNext is null) tail = peer.RoomlessPrev;
        else peer.RoomlessNext.RoomlessPrev = peer.RoomlessPrev;
        peer.RoomlessPrev = peer.RoomlessNext = null;
        peer.InRoomlessQueue = false;
        Count--;
    }
}
