namespace Skirmish.Game.Player;

/// <summary>The scoreboard as a dying avatar meets it: the kill report goes to every client through it.</summary>
public interface IKillBoard
{
    /// <summary>The victim's own report of its death, by <paramref name="killerActor"/> (0 for none).</summary>
    void SendKillMessage(string killer, string victim, int killerActor);

    /// <summary>The referee's report of a death it saw.</summary>
    void SendKillMessage(string killer, string victim, int killerActor, int victimActor);
}
