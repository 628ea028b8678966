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

    private Material? ownMaterial;

    /// <summary>The material as assigned, possibly used by other renderers and other contexts: read it, do not change it.</summary>
    public Material? sharedMaterial { get; set; }

    /// <summary>
    /// This renderer's own material, to change freely: the first use copies the shared one as
    /// "name (Instance)" and draws with the copy from then on. Assigning one makes it shared again,
    /// so the next use copies it too.
    /// </summary>
    public Material? material
    {
        get
        {
            if (sharedMaterial is not { } shared) return null;
            if (!ReferenceEquals(shared, ownMaterial)) sharedMaterial = ownMaterial = shared.Clone(shared.name + " (Instance)");
            return ownMaterial;
        }
        set => sharedMaterial = value;
    }

    public bool castShadows { get; set; } = true;

    /// <summary>Set by the <see cref="LodGroup"/> this part belongs to when the view it last chose does not draw it.</summary>
    public bool hiddenByGroup { get; internal set; }

    internal StaticBatch? batch;

    internal PaletteBatch? palette;

    /// <summary>True while a <see cref="PaletteBatch"/> draws this renderer in its place.</summary>
    public bool hiddenByPalette => palette is { intact: true } && gameObject.Context.Rendering.PaletteBatchesDrawn;

    /// <summary>
    /// True while a <see cref="StaticBatch"/> draws this renderer's mesh in its place; for a batch's
    /// own renderer, true while the batch is not drawn (static batching turned off).
    /// </summary>
    public bool hiddenByBatch => batch is { } b && (ReferenceEquals(b.Combined, this) ? !b.Drawn : b.Drawn);

    /// <summary>World-space box around what is drawn; the renderer culls by it.</summary>
    public abstract Bounds bounds { get; }

    protected internal override void OnEnable() => gameObject.Context.Rendering.Add(this);

    protected internal override void OnDisable() => gameObject.Context.Rendering.Remove(this);
}
