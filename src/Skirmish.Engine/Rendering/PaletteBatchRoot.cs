using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// Marks the rigid mesh parts under its object for palette batching (see <see cref="PaletteBatch"/>):
/// a figure's parts of one material draw in one call. A <see cref="pooled"/> root adds its parts to
/// batches shared with other pooled objects of the same material instead, for small things that
/// come many at a time. The merge waits for the first frame drawn, so headless contexts never pay for it.
/// </summary>
public sealed class PaletteBatchRoot : Component
{
    /// <summary>Batches broken by a change of this root's parts; past a few the root stays unbatched, since it keeps changing.</summary>
    internal int Breaks;

    internal bool Built;

    /// <summary>Share batches with other pooled roots (props) instead of keeping this object's own.</summary>
    public bool pooled { get; set; }

    protected internal override void OnEnable()
    {
        Built = false;
        gameObject.Context.Rendering.AddPaletteRoot(this);
    }

    protected internal override void OnDisable() => gameObject.Context.Rendering.RemovePaletteRoot(this);
}
