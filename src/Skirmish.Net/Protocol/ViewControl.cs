namespace Skirmish.Net.Protocol;

/// <summary>
/// Who controls a networked view: it streams the view's state, destroys it and hands it on. One
/// rule for the room server and every client, so both sides agree on who may do what.
/// </summary>
public static class ViewControl
{
    /// <summary>
    /// The controlling actor of a view with owner <paramref name="ownerActor"/>: the owner when it
    /// has one, else the master client (0 means the room owns it); -1 when the view is unknown (owner -1).
    /// </summary>
    public static int ControllerOf(int ownerActor, int masterActor) =>
        ownerActor > 0 ? ownerActor : ownerActor == 0 ? masterActor : -1;

    /// <summary>
    /// Whether <paramref name="actor"/> may act as the view's controller: it is the controller, or
    /// the master for a view the room owns (room objects and scene views, whoever holds them now).
    /// </summary>
    public static bool MayControl(int actor, int ownerActor, int masterActor, bool roomOwned) =>
        actor > 0 && (actor == ControllerOf(ownerActor, masterActor) || (roomOwned && actor == masterActor));
}
