namespace Skirmish.Net.Server.Sharding;

/// <summary>
/// One shard's window on the <see cref="ShardDirectory"/>: its lobby lists every shard's rooms,
/// a join to a room of another shard is handed over there with a ticket, and a new room is made
/// on the least loaded shard. Called from its shard's polling thread only.
/// </summary>
public sealed class ShardView : IRoomDirectory, IRoomCluster
{
    private readonly ShardDirectory shared;
    private readonly Queue<TicketResult> results = new();

    internal ShardView(ShardDirectory shared, int shard)
    {
        this.shared = shared;
        Shard = shard;
    }

    /// <summary>Which shard this is.</summary>
    public int Shard { get; }

    /// <inheritdoc />
    public int Count => shared.Count;

    /// <inheritdoc />
    public bool TryAdd(RoomListing listing) => shared.TryAdd(Shard, listing);

    /// <inheritdoc />
    public void Update(RoomListing listing) => shared.Update(Shard, listing);

    /// <inheritdoc />
    public void Remove(string gameVersion, string name) => shared.Remove(Shard, gameVersion, name);

    /// <inheritdoc />
    public bool Contains(string gameVersion, string name) => shared.Contains(gameVersion, name);

    /// <inheritdoc />
    public long Revision(string gameVersion) => shared.Revision(gameVersion);

    /// <inheritdoc />
    public IReadOnlyList<RoomListing> List(string gameVersion) => shared.List(gameVersion);

    /// <inheritdoc />
    public string? HostOf(string gameVersion, string room) => HostOf(gameVersion, room, "");

    /// <inheritdoc />
    public string? HostOf(string gameVersion, string room, string peerAddress)
    {
        var shard = shared.ShardOf(gameVersion, room);
        return shard < 0 || shard == Shard ? null : shared.AddressOf(shard, peerAddress);
    }

    /// <inheritdoc />
    public string? PlaceNewRoom(bool localHasRoom) => null;

    /// <inheritdoc />
    public string? PlaceNewRoom(string gameVersion, string room, string peerAddress, bool localHasRoom)
    {
        var shard = shared.Place(Shard, gameVersion, room, peerAddress, localHasRoom);
        return shard < 0 || shard == Shard ? null : shared.AddressOf(shard, peerAddress);
    }

    /// <inheritdoc />
    public bool RequestTicket(long requestId, string gameVersion, string room, string nickname, string address) =>
        RequestTicket(requestId, gameVersion, room, nickname, address, "");

    /// <inheritdoc />
    public bool RequestTicket(long requestId, string gameVersion, string room, string nickname, string address, string peerAddress)
    {
        var (ticket, error) = shared.Issue(gameVersion, room, nickname, peerAddress);
        results.Enqueue(new TicketResult(requestId, ticket.Length > 0, ticket, error));
        return true;
    }

    /// <inheritdoc />
    public bool RedeemTicket(long requestId, string gameVersion, string room, string nickname, string ticket)
    {
        var error = shared.Redeem(Shard, gameVersion, room, nickname, ticket);
        results.Enqueue(new TicketResult(requestId, error.Length == 0, "", error));
        return true;
    }

    /// <inheritdoc />
    public bool TryTakeResult(out TicketResult result) => results.TryDequeue(out result);

    /// <inheritdoc />
    public void Poll(int players, int rooms) { }
}
