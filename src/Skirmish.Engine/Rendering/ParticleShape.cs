namespace Skirmish.Engine.Rendering;

/// <summary>Where particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From the object's position within <c>shapeAngle</c> degrees of its forward.</summary>
    Cone,
    /// <summary>From within <c>shapeRadius</c> of the position, in every direction.</summary>
    Sphere,
}
