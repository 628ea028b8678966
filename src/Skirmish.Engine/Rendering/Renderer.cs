using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// Anything the renderer draws. Enabled renderers on active objects are listed in their context's
/// <see cref="RenderWorld"/>, so drawing never walks the scene.
/// </summary>
public abstract class Renderer : Component, IRegistered
{
    int IRegistered.RegistrySlot { get; set; } = -1;

    public Material? sharedMaterial { get; set; }

    public Material? material { get => sharedMaterial; set => sharedMaterial = value; }

    public bool castShadows { get; set; } = true;

    /// <summary>World-space box around what is drawn; the renderer culls by it.</summary>
    public abstract Bounds bounds { get; }

    protected internal override void OnEnable() => gameObject.Context.Rendering.Add(this);

    protected internal override void OnDisable() => gameObject.Context.Rendering.Remove(this);
}
