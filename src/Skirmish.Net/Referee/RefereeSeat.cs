using Skirmish.Net.Protocol;

namespace Skirmish.Net.Referee;

/// <summary>
/// A room's reserved referee seat, as handed to the process's referee host: where to connect
/// (<see cref="Gate"/>), which room, its settings (map, mode) and the one-time ticket that claims
/// the seat. The ticket never leaves the process.
/// </summary>
public sealed record RefereeSeat(
    RefereeGate Gate,
    string GameVersion,
    string RoomName,
    IReadOnlyDictionary<string, NetValue> RoomProperties,
    RejoinToken Ticket);
