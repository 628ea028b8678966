using Skirmish.Engine.Audio;

namespace Skirmish.Game.Enemies;

/// <summary>
/// The goblin's counterpart of <see cref="AttackController"/>: a 1.6 s cool-down, the clip "run"
/// when the target leaves, and its own sound and clip on a blow. Nothing in the goblin calls its
/// attack (the bite is <see cref="AttackScript"/>'s); it stays available to template bindings.
/// </summary>
public sealed class GoblinAttackController : AttackController
{
    public AudioClip? attacksoundclip;

    protected override float CoolDownSeconds => 1.6f;
    protected override string LeaveClip => "run";

    public override void TryAttack()
    {
        if (target is { IsDestroyed: false } t) TryAttackAt(t.transform);
    }

    protected override void Strike()
    {
        AttackSound?.PlayOneShot(attacksoundclip);
        Animation?.Play("attack1");
    }
}
