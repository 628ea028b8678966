using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Physics;

/// <summary>The shape of an object for contacts, triggers and queries.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps but pushes nothing.</summary>
    public bool isTrigger { get; set; }
}
