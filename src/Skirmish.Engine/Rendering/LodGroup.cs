using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// A figure drawn in two levels of detail: <see cref="near"/> parts up close, the cheaper
/// <see cref="far"/> parts beyond the quality level's <see cref="QualityLevel.LodDistance"/>, and
/// <see cref="shared"/> parts at both. The whole figure is culled by one box around its root, so a
/// figure out of view costs one test instead of one per part.
/// </summary>
public sealed class LodGroup : Component, IRegistered
{
    int IRegistered.RegistrySlot { get; set; } = -1;

    /// <summary>The box around everything the figure draws, in the root's space.</summary>
    public Bounds localBounds { get; set; } = new(new Vector3(0f, 1f, 0f), new Vector3(2f));

    public Renderer[] near { get; set; } = [];
    private Renderer[] farParts = [];

    /// <summary>The cheap parts; hidden as soon as they are given, until a view chooses them.</summary>
    public Renderer[] far
    {
        get => farParts;
        set
        {
            farParts = value;
            Hide(value, choice != LodChoice.Far);
        }
    }
    public Renderer[] shared { get; set; } = [];

    /// <summary>What the last <see cref="Choose"/> decided.</summary>
    public LodChoice choice { get; private set; } = LodChoice.Near;

    /// <summary>Picks the level for a view from <paramref name="eye"/> and hides the parts of the other; a root box out of view hides all.</summary>
    public LodChoice Choose(in Frustum frustum, Vector3 eye, QualityLevel q, float pixelsPerRadian = 0f)
    {
        var b = localBounds.Transform(transform.localToWorldMatrix);
        LodChoice next;
        if (!frustum.Intersects(b) || !q.IsDrawn(b, eye, pixelsPerRadian)) next = LodChoice.Culled;
        else
        {
            var d = Vector3.Max(Vector3.Abs(eye - b.center) - b.extents, Vector3.Zero);
            next = d.LengthSquared() > q.LodDistance * q.LodDistance ? LodChoice.Far : LodChoice.Near;
        }
        Apply(next);
        return next;
    }

    private void Apply(LodChoice next)
    {
        choice = next;
        Hide(near, next != LodChoice.Near);
        Hide(far, next != LodChoice.Far);
        Hide(shared, next == LodChoice.Culled);
    }

    private static void Hide(Renderer[] parts, bool hidden)
    {
        foreach (var r in parts)
            if (r is not null) r.hiddenByGroup = hidden;
    }

    protected internal override void OnEnable() => gameObject.Context.Rendering.Add(this);

    protected internal override void OnDisable()
    {
        gameObject.Context.Rendering.Remove(this);
        // Left alone, every part draws as it would without a group (the far figure stays hidden).
        Hide(near, false);
        Hide(shared, false);
        Hide(far, true);
        choice = LodChoice.Near;
    }
}
