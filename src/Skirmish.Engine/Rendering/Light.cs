using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// A light. Directional lights shine along the object's forward; point lights reach
/// <see cref="range"/> metres; spot lights add a cone of <see cref="spotAngle"/> degrees.
/// </summary>
public sealed class Light : Component, IRegistered
{
    int IRegistered.RegistrySlot { get; set; } = -1;

    public LightType type { get; set; } = LightType.Point;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    public float range { get; set; } = 10f;

    /// <summary>Full angle of a spot light's cone, in degrees.</summary>
    public float spotAngle { get; set; } = 30f;

    protected internal override void OnEnable() => gameObject.Context.Rendering.Add(this);

    protected internal override void OnDisable() => gameObject.Context.Rendering.Remove(this);
}
