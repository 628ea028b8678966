using Skirmish.Engine.Scene;

namespace Skirmish.Game.Combat;

/// <summary>A prop's explosion settings (from its template) and whether it has begun exploding.</summary>
public sealed class ExplodeSetup
{
    /// <summary>The blast sets off explosive props within <see cref="radius"/>.</summary>
    public bool chain_reaction;

    /// <summary>Set once the fuse is lit; a prop explodes only once.</summary>
    public bool explode;

    /// <summary>Damage at the centre; it falls off as 1/d beyond 1 m.</summary>
    public float damage;

    /// <summary>Reach of damage, push and chain reaction, in metres.</summary>
    public float radius;

    public float repulsion_force_player = 10f;

    /// <summary>The effect created where the prop explodes.</summary>
    public Prefab? explosion_particle;
}
