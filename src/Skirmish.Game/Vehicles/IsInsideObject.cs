using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;

namespace Skirmish.Game.Vehicles;

/// <summary>True while this object's trigger volume overlaps an obstacle: something on the prop-like layer, a prop or a car.</summary>
public sealed class IsInsideObject : Component
{
    public bool InsideObject;

    protected override void Start() => InsideObject = false;

    protected override void OnTriggerStay(Collider other) => InsideObject = IsObstacle(other);

    protected override void OnTriggerExit(Collider other)
    {
        if (IsObstacle(other)) InsideObject = false;
    }

    public static bool IsObstacle(Collider other)
    {
        var go = other.gameObject;
        return go.layer == Names.PropLikeLayer || IsTagged(other, Names.Tags.Prop) || IsTagged(other, Names.Tags.Car);
    }

    // A child collider counts with the tag of the body it belongs to.
    private static bool IsTagged(Collider c, string tag) =>
        c.gameObject.CompareTag(tag) || (c.attachedRigidbody?.gameObject.CompareTag(tag) ?? false);
}
