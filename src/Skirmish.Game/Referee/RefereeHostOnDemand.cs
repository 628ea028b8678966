using Skirmish.Net.Logging;
using Skirmish.Net.Referee;

namespace Skirmish.Game.Referee;

/// <summary>
/// A <see cref="RefereeHost"/> made when the first room asks for a referee: a game that never hosts
/// a server starts no referee threads. Its threads are background threads that end with the process.
/// </summary>
public sealed class RefereeHostOnDemand(RefereeHostOptions options, INetLog? log = null) : IRoomLifecycle
{
    private readonly Lazy<RefereeHost> host = new(() => new RefereeHost(options, log ?? new ConsoleNetLog(NetLogLevel.Warning)));

    /// <summary>The host, once a room has asked for one.</summary>
    public RefereeHost? Host => host.IsValueCreated ? host.Value : null;

    public bool Referees(string gameVersion) => gameVersion == Content.GameContent.Version;

    public RemoteCallRules CallRules => RefereeCallRules.Table;

    public void RoomCreated(RefereeSeat seat) => ((IRoomLifecycle)host.Value).RoomCreated(seat);

    public void RoomClosed(RefereeGate gate, string gameVersion, string roomName)
    {
        if (host.IsValueCreated) ((IRoomLifecycle)host.Value).RoomClosed(gate, gameVersion, roomName);
    }
}
