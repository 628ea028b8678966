using Jitter2.Dynamics;

namespace Skirmish.Engine.Physics.Internal;

/// <summary>
/// The material each solver body collides with, and the hook that gives every new contact the
/// combination of its two bodies' materials.
/// </summary>
internal sealed class MaterialTable
{
    private readonly Dictionary<RigidBody, PhysicMaterial?> materialOf = new();
    private Action<Arbiter>? combine;

    /// <summary>Has new contacts of <paramref name="body"/> take their friction and bounce from this table.</summary>
    public void Hook(RigidBody body) => body.BeginCollide += combine ??= Combine;

    public void Set(RigidBody body, PhysicMaterial? material) => materialOf[body] = material;

    public void Forget(RigidBody body) => materialOf.Remove(body);

    /// <summary>
    /// Jitter2 gives a new contact the larger friction and bounce of its two bodies; the materials'
    /// combine rules decide instead (the mean by default), so a frictionless avatar glides on any floor.
    /// </summary>
    private void Combine(Arbiter arbiter)
    {
        if (arbiter.Handle.IsZero) return;
        var a = materialOf.GetValueOrDefault(arbiter.Body1);
        var b = materialOf.GetValueOrDefault(arbiter.Body2);
        ref var data = ref arbiter.Handle.Data;
        data.Friction = PhysicMaterial.Combine(a?.dynamicFriction ?? PhysicMaterial.DefaultFriction, b?.dynamicFriction ?? PhysicMaterial.DefaultFriction,
            PhysicMaterial.Rule(a?.frictionCombine, b?.frictionCombine));
        data.Restitution = Math.Clamp(PhysicMaterial.Combine(a?.bounciness ?? 0f, b?.bounciness ?? 0f,
            PhysicMaterial.Rule(a?.bounceCombine, b?.bounceCombine)), 0f, 1f);
    }
}
