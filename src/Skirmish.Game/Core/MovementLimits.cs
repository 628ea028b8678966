namespace Skirmish.Game.Core;

/// <summary>
/// How fast a streamed copy may go, m/s: <paramref name="Across"/> the ground and <paramref name="Up"/>
/// (falling is free); <paramref name="What"/> names the mover in the log ("a soldier", "the car"). An
/// avatar also returns to a spawn point freely.
/// </summary>
public readonly record struct MovementLimits(float Across, float Up, string What, bool IsAvatar)
{
    /// <summary>Fastest a soldier goes across or up, m/s: a run and a blast's push.</summary>
    public const float SoldierSpeed = 30f;

    /// <summary>A soldier on foot.</summary>
    public static MovementLimits Soldier => new(SoldierSpeed, SoldierSpeed, "a soldier", true);
}
