namespace Skirmish.Engine.Physics.Internal;

/// <summary>A solver shape that knows the collider it was built from, so filters and queries skip a lookup.</summary>
internal interface IColliderShape
{
    ColliderRegistration Registration { get; }
}
