namespace Skirmish.Net.Server;

/// <summary>
/// The outcome of a ticket request: for an issue, the ticket (empty when it failed); for a
/// redemption, whether it admitted the player. <see cref="Error"/> says why not, in plain words.
/// </summary>
public readonly record struct TicketResult(long RequestId, bool Ok, string Ticket, string Error);
