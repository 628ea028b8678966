namespace Skirmish.Net.Server.Sharding;

/// <summary>
/// One shard's window on the <see cref="ShardDirectory"/>: its lobby lists every shard's rooms,
/// a join to a room of another shard is handed over there with a ticket, and a new room is made
/// on the least loaded shard. Called from its shard's polling thread only.
/// </summary>
public sealed class ShardView : IRoomDirectory, IRoomCluster
{
    private readonly ShardDirectory _shared;
    private readonly Queue<TicketResult> _results = new();

    internal ShardView(ShardDirectory shared, int shard)
    {
        _shared = shared;
        Shard = shard;
    }

    /// <summary>Which shard this is.</summary>
    public int Shard { get; }

    /// <inheritdoc />
    public int Count => _shared.Count;

    /// <inheritdoc />
    public bool TryAdd(RoomListing listing) => _shared.TryAdd(Shard, listing);

    /// <inheritdoc />
    public void Update(RoomListing listing) => _shared.Update(Shard, listing);

    /// <inheritdoc />
    public void Remove(string gameVersion, string name) => _shared.Remove(Shard, gameVersion, name);

    /// <inheritdoc />
    public bool Contains(string gameVersion, string name) => _shared.Contains(gameVersion, name);

    /// <inheritdoc />
    public long Revision(string gameVersion) => _shared.Revision(gameVersion);

    /// <inheritdoc />
    public IReadOnlyList<RoomListing> List(string gameVersion) => _shared.List(gameVersion);

    /// <inheritdoc />
    public string? HostOf(string gameVersion, string room) => HostOf(gameVersion, room, "");

    /// <inheritdoc />
    public string? HostOf(string gameVersion, string room, string peerAddress)
    {
        var shard = _shared.ShardOf(gameVersion, room);
        return shard < 0 || shard == Shard ? null : _shared.AddressOf(shard, peerAddress);
    }

    /// <inheritdoc />
    public string? PlaceNewRoom(bool localHasRoom) => null;

    /// <inheritdoc />
    public string? PlaceNewRoom(string gameVersion, string room, string peerAddress, bool localHasRoom)
    {
        var shard = _shared.Place(Shard, gameVersion, room, peerAddress, localHasRoom);
        return shard < 0 || shard == Shard ? null : _shared.AddressOf(shard, peerAddress);
    }

    /// <inheritdoc />
    public bool RequestTicket(long requestId, string gameVersion, string room, string nickname, string address) =>
        RequestTicket(requestId, gameVersion, room, nickname, address, "");

    /// <inheritdoc />
    public bool RequestTicket(long requestId, string gameVersion, string room, string nickname, string address, string peerAddress)
    {
        var (ticket, error) = _shared.Issue(gameVersion, room, nickname, peerAddress);
        _results.Enqueue(new TicketResult(requestId, ticket.Length > 0, ticket, error));
        return true;
    }

    /// <inheritdoc />
    public bool RedeemTicket(long requestId, string gameVersion, string room, string nickname, string ticket)
    {
        var error = _shared.Redeem(Shard, gameVersion, room, nickname, ticket);
        _results.Enqueue(new TicketResult(requestId, error.Length == 0, "", error));
        return true;
    }

    /// <inheritdoc />
    public bool TryTakeResult(out TicketResult result) => _results.TryDequeue(out result);

    /// <inheritdoc />
    public void Poll(int players, int rooms) { }
}
