using System.Numerics;
using Skirmish.Engine.Physics.Internal;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Physics;

/// <summary>
/// The shape of an object for contacts, triggers and queries. It becomes part of the nearest
/// <see cref="Rigidbody"/> on its object or a parent; without one it is static.
/// </summary>
public abstract class Collider : Component
{
    private bool trigger;
    private PhysicMaterial? physicMaterial;
    private Vector3 centerOffset;

    /// <summary>A trigger reports overlaps but pushes nothing.</summary>
    public bool isTrigger
    {
        get => trigger;
        set { if (trigger != value) { trigger = value; ShapeChanged(); } }
    }

    /// <summary>Friction and bounciness; null uses the default material.</summary>
    public PhysicMaterial? material
    {
        get => physicMaterial;
        set { physicMaterial = value; ShapeChanged(); }
    }

    /// <summary>The same as <see cref="material"/>; shared materials are plain references here.</summary>
    public PhysicMaterial? sharedMaterial { get => material; set => material = value; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center
    {
        get => centerOffset;
        set { centerOffset = value; ShapeChanged(); }
    }

    /// <summary>The body this collider is part of, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => Registration?.Owner.Rigidbody;

    /// <summary>World-space box around the shape as of the last physics update.</summary>
    public Bounds bounds => PhysicsWorld.BoundsOf(this);

    /// <summary>The point on this collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => gameObject.Context.Physics.ClosestPoint(this, position);

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance) => gameObject.Context.Physics.RaycastCollider(this, ray, out hit, maxDistance);

    internal ColliderRegistration? Registration;

    /// <summary>The engine's shapes for this collider in the body's frame.</summary>
    internal abstract void BuildShapes(in ShapeBuildContext context, List<Jitter2.Collision.Shapes.RigidBodyShape> shapes);

    protected void ShapeChanged()
    {
        if (Registration is not null) gameObject.Context.Physics.MarkShapeChanged(this);
    }

    protected internal sealed override void OnEnable() => gameObject.Context.Physics.Register(this);

    protected internal sealed override void OnDisable() => gameObject.Context.Physics.Unregister(this);
}
