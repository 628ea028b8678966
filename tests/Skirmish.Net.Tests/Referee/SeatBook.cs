using Skirmish.Net.Referee;

namespace Skirmish.Net.Tests.Referee;

/// <summary>A referee host that only takes note: the test seats the referee itself.</summary>
internal sealed class SeatBook : IRoomLifecycle
{
    public List<RefereeSeat> Seats { get; } = new();
    public List<string> Closed { get; } = new();
    public RemoteCallRules? CallRules { get; init; }

    public void RoomCreated(RefereeSeat seat) => Seats.Add(seat);

    public void RoomClosed(RefereeGate gate, string gameVersion, string roomName) => Closed.Add(roomName);
}
