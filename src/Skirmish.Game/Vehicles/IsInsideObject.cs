using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;

namespace Skirmish.Game.Vehicles;

/// <summary>
/// True while this object's trigger volume overlaps an obstacle: something on the prop-like layer,
/// a prop, or a vehicle other than the one the volume belongs to.
/// </summary>
public sealed class IsInsideObject : Component
{
    public bool InsideObject;

    protected override void Start() => InsideObject = false;

    protected override void OnTriggerStay(Collider other) => InsideObject = Blocks(other);

    protected override void OnTriggerExit(Collider other)
    {
        if (Blocks(other)) InsideObject = false;
    }

    private bool Blocks(Collider other) => IsObstacle(other, GetComponent<Collider>()?.attachedRigidbody);

    public static bool IsObstacle(Collider other, Rigidbody? own = null)
    {
        var go = other.gameObject;
        if (go.layer == Names.PropLikeLayer || IsTagged(other, Names.Tags.Prop) || IsTagged(other, Names.Tags.Car)) return true;
        // Every vehicle is tagged "Vehicle" so that it can blow up; its own body is not in its way.
        return IsTagged(other, Names.Tags.Vehicle) && (own is null || other.attachedRigidbody != own);
    }

    // A child collider counts with the tag of the body it belongs to.
    private static bool IsTagged(Collider c, string tag) =>
        c.gameObject.CompareTag(tag) || (c.attachedRigidbody?.gameObject.CompareTag(tag) ?? false);
}
