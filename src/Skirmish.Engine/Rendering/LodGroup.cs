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

    /// <summary>Figures nearer than this (from the eye to the root box) are not tested for being hidden behind scenery.</summary>
    public const float OcclusionTestDistance = 3f;

    /// <summary>
    /// Picks the level for a view from <paramref name="eye"/> and hides the parts of the other; a root box
    /// out of view hides all, and so does one that <paramref name="sceneryBetween"/> (eye, point) says is
    /// behind scenery from the eye to its centre and to each of its corners.
    /// </summary>
    public LodChoice Choose(in Frustum frustum, Vector3 eye, QualityLevel q, float pixelsPerRadian = 0f, Func<Vector3, Vector3, bool>? sceneryBetween = null)
    {
        var b = localBounds.Transform(transform.localToWorldMatrix);
        LodChoice next;
        float d2 = b.SqrDistance(eye);
        if (!frustum.Intersects(b) || !q.IsDrawn(b, eye, pixelsPerRadian)) next = LodChoice.Culled;
        else if (sceneryBetween is not null && d2 > OcclusionTestDistance * OcclusionTestDistance && Hidden(b, eye, sceneryBetween)) next = LodChoice.Culled;
        else next = d2 > q.LodDistance * q.LodDistance ? LodChoice.Far : LodChoice.Near;
        Apply(next);
        return next;
    }

    /// <summary>
    /// What hides a figure: a solid collider without a rigidbody whose object draws a mesh. Bodies,
    /// triggers and invisible walls do not, so a figure left out is behind something on screen.
    /// </summary>
    public static bool IsScenery(Collider c) =>
        c.attachedRigidbody is null && !c.isTrigger && c.enabled && c.GetComponent<MeshRenderer>() is { enabled: true, DrawnMesh: not null };

    // The box is hidden when nothing of it can be seen past the scenery: the lines to its centre and
    // its eight corners are all blocked. The corners lie outside the figure, so it shows again before
    // any of it comes out from behind a wall.
    private static bool Hidden(in Bounds b, Vector3 eye, Func<Vector3, Vector3, bool> sceneryBetween)
    {
        if (!sceneryBetween(eye, b.center)) return false;
        for (int i = 0; i < 8; i++)
        {
            var corner = b.center + new Vector3((i & 1) != 0 ? b.extents.X : -b.extents.X, (i & 2) != 0 ? b.extents.Y : -b.extents.Y, (i & 4) != 0 ? b.extents.Z : -b.extents.Z);
            if (!sceneryBetween(eye, corner)) return false;
        }
        return true;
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
