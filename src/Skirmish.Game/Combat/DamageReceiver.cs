using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Networking;
using Skirmish.Game.Core;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Combat;

/// <summary>
/// Health and the hurt and death reactions of anything that weapons damage without being an
/// avatar. Health has one owner, the client that controls the object's view: only there does damage
/// count, and the death it decides is sent to everybody, so all copies die once and together.
/// Every copy plays the hurt reaction of each hit it hears of. Hit rays reach it through the remote
/// call "TakeDamage" on its view, blasts and bites by a direct call on each copy.
/// </summary>
public abstract class DamageReceiver : NetworkBehaviour
{
    public float health = 100f;

    private bool dead;
    private bool started;

    public bool IsDead => dead;

    /// <summary>True where damage counts: the view's controller, or anywhere off the network.</summary>
    public bool DecidesHealth => IsController;

    protected override void Start()
    {
        // The referee keeps where each enemy was, to judge the hits claimed on it.
        RefereeMode.Judge?.Watch(gameObject);
        EnsureStarted();
    }

    /// <summary>
    /// The hit entry of rays: "TakeDamage" to all players. The referee, which runs the enemies while
    /// it is there, judges a player's claim as it judges hits on avatars before the damage counts.
    /// </summary>
    [RemoteCallable(Reason = "any player may hit an enemy; where a referee runs the enemies it judges the hit")]
    public void TakeDamage(float damage, string fromPlayerId, RpcInfo info)
    {
        if (!info.IsLocal && info.Sender is { } sender && RefereeMode.Judge is { } judge
            && judge.JudgeHit(sender.ActorNumber, gameObject, damage) != DamageVerdict.Accepted)
            return;
        TakeDamage(damage, fromPlayerId);
    }

    /// <summary>
    /// The hit entry of blasts and bites, a direct call on each client's copy, and of rays once
    /// judged. The attacker's name is not used.
    /// </summary>
    public virtual void TakeDamage(float damage, string fromPlayerId)
    {
        if (!float.IsFinite(damage) || damage < 0f)
        {
            Debug.LogWarning($"TakeDamage on '{name}' with {damage} refused: damage is a finite amount of 0 or more.");
            return;
        }
        if (DecidesHealth) ApplyDamage(damage);
        else Hurt(damage);
    }

    /// <summary>
    /// Subtracts the damage; when health drops below 0 (exactly 0 does not kill) it is set to 0 and the
    /// death goes out once. The hurt reaction follows in every case.
    /// </summary>
    public void ApplyDamage(float damage)
    {
        if (!float.IsFinite(damage)) return;
        health -= damage;
        if (health < 0f)
        {
            health = 0f;
            if (!dead) AnnounceDeath();
        }
        Hurt(damage);
    }

    /// <summary>The action form of the hurt handler exists for bindings only and is not implemented.</summary>
    public void OnDamaged(Action areaDamage) => throw new NotImplementedException("OnDamaged(Action) is not implemented; use OnDamaged(float).");

    /// <summary>The controller's word that the enemy died; runs the death reaction on this copy once.</summary>
    [RemoteCallable(From = Sender.Controller)]
    public void EnemyDied() => Die();

    /// <summary>Runs the death reaction on this copy, once.</summary>
    public void Die()
    {
        if (dead) return;
        dead = true;
        health = 0f;
        EnsureStarted();
        OnDeath();
    }

    /// <summary>This client has just become the enemy's controller (the master left).</summary>
    internal void TakeOver()
    {
        if (dead) OnTakenOverDead();
    }

    protected virtual void OnStart() { }

    protected virtual void OnDeath() { }

    protected virtual void OnDamaged(float damage) { }

    /// <summary>A corpse taken over from a master who left: the new controller finishes its removal.</summary>
    protected virtual void OnTakenOverDead() { }

    private void AnnounceDeath()
    {
        if (networkView is { viewID: > 0 } view && Network.InRoom) view.RPC(nameof(EnemyDied), RpcTarget.All);
        else Die();
        // The call to all runs here at once; make sure it did, whatever the network did with it.
        Die();
    }

    private void Hurt(float damage)
    {
        EnsureStarted();
        OnDamaged(damage);
    }

    // A blast can reach an enemy spawned this very frame, before its first frame ran.
    private void EnsureStarted()
    {
        if (started) return;
        started = true;
        OnStart();
    }
}
