using Skirmish.Engine.AI;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Navigation;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Combat;

namespace Skirmish.Game.Enemies;

/// <summary>
/// The damage and death of orcs: a hurt sound on every hit; on death the sound, the clip "orcdie",
/// fighting and movement off, "React" to the score display if there is one, and removal for
/// everyone after 2.7 s. The death runs once: further hits on the corpse would score it again.
/// </summary>
public sealed class BasicDamage : EnemyDamage
{
    public const string DeathClip = "orcdie";

    public ClipPlayer? Animation;

    protected override float RemoveAfter => 2.7f;

    protected override void OnStart()
    {
        base.OnStart();
        Animation = GetComponent<ClipPlayer>();
    }

    /// <summary>
    /// Orcs have no hit entry: neither shots ("TakeDamage" to all) nor blasts hurt them. Their health
    /// changes only through <see cref="DamageReceiver.ApplyDamage"/>.
    /// </summary>
    public override void TakeDamage(float damage, string fromPlayerId) { }

    /// <summary>Offered to template bindings: the same as a hit's hurt reaction.</summary>
    public void AreaDamage(float damage) => OnDamaged(damage);

    /// <summary>Offered to template bindings: stops the clip that plays.</summary>
    public void StopAnimation() => Animation?.Stop();

    protected override void OnDeath()
    {
        if (PlayDeathSoundOnce()) Animation?.Play(DeathClip);
        Off(GetComponent<AttackController>());
        Off(GetComponent<MovementController>());
        Off(GetComponent<BattleBehavior>());
        Off(Navmesh ?? GetComponent<NavMeshAgent>());
        RemoveLater();
        GameObject.Find(Names.Objects.GuiScore)?.SendMessage("React");
    }
}
