namespace Skirmish.Net.Server;

/// <summary>
/// What a room directory shared by several server processes adds to <see cref="IRoomDirectory"/>:
/// where another process's room lives, where a new room should go, and one-time join tickets for
/// the players sent there. The server finds it by testing its directory for this interface.
/// Called only from the server's polling thread, and never blocks it: tickets are issued and
/// redeemed in the background, and their outcome comes back through <see cref="TryTakeResult"/>.
/// </summary>
public interface IRoomCluster
{
    /// <summary>The address (host:port) of the other process that holds the room, or null.</summary>
    string? HostOf(string gameVersion, string room);

    /// <summary>
    /// <see cref="HostOf(string, string)"/> for a client at <paramref name="peerAddress"/>, for
    /// directories whose address depends on where the client reached this server.
    /// </summary>
    string? HostOf(string gameVersion, string room, string peerAddress) => HostOf(gameVersion, room);

    /// <summary>
    /// The address of the process a new room should be made in: null for this one (while it has
    /// room), else the one with the most free capacity, or null when none has any.
    /// </summary>
    string? PlaceNewRoom(bool localHasRoom);

    /// <summary>
    /// <see cref="PlaceNewRoom(bool)"/> for the room named <paramref name="room"/> and a creator at
    /// <paramref name="peerAddress"/>, for directories that place every room, not only overflow.
    /// </summary>
    string? PlaceNewRoom(string gameVersion, string room, string peerAddress, bool localHasRoom) => PlaceNewRoom(localHasRoom);

    /// <summary>Asks for a ticket that lets <paramref name="nickname"/> join <paramref name="room"/> at <paramref name="address"/>.</summary>
    /// <returns>False when the background queue is full (the caller answers "busy").</returns>
    bool RequestTicket(long requestId, string gameVersion, string room, string nickname, string address);

    /// <summary>
    /// <see cref="RequestTicket(long, string, string, string, string)"/> for a client at
    /// <paramref name="peerAddress"/>, for directories that bound what one address may ask for.
    /// </summary>
    bool RequestTicket(long requestId, string gameVersion, string room, string nickname, string address, string peerAddress) =>
        RequestTicket(requestId, gameVersion, room, nickname, address);

    /// <summary>Asks whether <paramref name="ticket"/> admits <paramref name="nickname"/> to <paramref name="room"/> here (and uses it up).</summary>
    /// <returns>False when the background queue is full.</returns>
    bool RedeemTicket(long requestId, string gameVersion, string room, string nickname, string ticket);

    /// <summary>Takes the next finished ticket request, if any.</summary>
    bool TryTakeResult(out TicketResult result);

    /// <summary>Called once per server poll with this process's load.</summary>
    void Poll(int players, int rooms);
}
