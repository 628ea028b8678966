using Skirmish.Engine.AI;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Navigation;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Game.Core;
using Skirmish.Game.Combat;

namespace Skirmish.Game.Enemies;

/// <summary>
/// The damage and death of zombies and goblins: a hurt sound on every hit; on death the sound, the
/// animator's "Death" state, fighting and movement off, the capsule off, the tag "Untagged" (no
/// longer an enemy for the spawner or for weapons), and removal for everyone after 10 s.
/// </summary>
public sealed class GoblinDamage : EnemyDamage
{
    public const string DeathState = "Death";

    public Animator? Animator;

    protected override float RemoveAfter => 10f;

    protected override void OnStart()
    {
        base.OnStart();
        Animator = GetComponent<Animator>();
    }

    protected override void OnDeath()
    {
        if (PlayDeathSoundOnce())
        {
            if (Animator is not null) Animator.applyRootMotion = true;
            Animator?.Play(DeathState);
        }
        Off(GetComponent<AttackScript>());
        Off(GetComponent<MovementController>());
        Off(GetComponent<GoblinBattleBehavior>());
        Off(GetComponent<GoblinAttackController>());
        Off(Navmesh ?? GetComponent<NavMeshAgent>());
        Off(GetComponent<CapsuleCollider>());
        RemoveLater();
        tag = Names.Tags.Untagged;
    }

    /// <summary>Offered to template bindings; the goblin has no clip to stop.</summary>
    public void StopAnimation() { }
}
