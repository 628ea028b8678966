using Skirmish.Engine.Networking;

namespace Skirmish.Game.Combat;

/// <summary>
/// Health and reactions of a non-avatar target (the enemies). Hit rays reach it through the remote
/// call "TakeDamage" on its view and blasts call <see cref="TakeDamage"/> directly; a receiver that
/// weapons can hurt overrides that as its remote-callable handler, one that they cannot leaves it empty.
/// </summary>
public abstract class DamageReceiver : NetworkBehaviour
{
    public const float DefaultHealth = 100f;

    public float health = DefaultHealth;

    /// <summary>A hit or blast from a weapon, with the attacker's name.</summary>
    public virtual void TakeDamage(float damage, string fromPlayerId) { }

    /// <summary>
    /// Lowers health; below 0 (exactly 0 is not) it stays at 0 and the death handler runs, on every
    /// hit that lands there. The hurt handler runs after it in every case.
    /// </summary>
    public void ApplyDamage(float damage)
    {
        if (!float.IsFinite(damage)) return;
        health -= damage;
        if (health < 0f)
        {
            health = 0f;
            OnDeath();
        }
        OnDamaged(damage);
    }

    protected override void Start() => OnStart();

    protected virtual void OnStart() { }

    public virtual void OnDeath() { }

    public virtual void OnDamaged(float damage) { }
}
