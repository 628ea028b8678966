namespace Skirmish.Net.Referee;

/// <summary>
/// What a room server tells the process it runs in about its rooms' lives, so that something
/// outside the service (the game's referee host) can seat a referee in each. Called on the
/// server's loop thread: an implementation only takes note and returns at once.
/// </summary>
public interface IRoomLifecycle
{
    /// <summary>A room was created and waits for its referee, which joins through <see cref="RefereeSeat.Gate"/>.</summary>
    void RoomCreated(RefereeSeat seat);

    /// <summary>A room closed (its last player left); its referee, if any, has been let go.</summary>
    void RoomClosed(RefereeGate gate, string gameVersion, string roomName);

    /// <summary>
    /// Whether rooms of this game version get a referee: a host runs one version of the game, and a
    /// room of another (an older or newer client) keeps a player master from the start.
    /// </summary>
    bool Referees(string gameVersion) => true;

    /// <summary>Who may send which remote call, as the game declares it; the server drops calls that break it.</summary>
    RemoteCallRules? CallRules => null;
}
