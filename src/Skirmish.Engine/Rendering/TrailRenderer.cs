using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// A ribbon behind a moving object (tracers, rockets): the points it passed in the last
/// <see cref="time"/> seconds, drawn camera-facing from <see cref="startWidth"/> at the head to
/// <see cref="endWidth"/> at the tail.
/// </summary>
public sealed class TrailRenderer : Component, IRegistered
{
    private TrailPoint[] ring = new TrailPoint[64];
    private int head, count;

    int IRegistered.RegistrySlot { get; set; } = -1;

    public float time { get; set; } = 0.5f;
    public float startWidth { get; set; } = 0.2f;
    public float endWidth { get; set; }
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white.WithAlpha(0f);
    public float minVertexDistance { get; set; } = 0.1f;
    public bool emitting { get; set; } = true;
    public bool additive { get; set; } = true;
    /// <summary>
    /// A jump farther than this (metres) from the last point in one frame is a placement or a network
    /// snap, not motion: the trail starts afresh there instead of drawing a line from the old place.
    /// </summary>
    public float teleportDistance { get; set; } = 10f;

    public int positionCount => count;

    /// <summary>The <paramref name="i"/>-th point, oldest first.</summary>
    public TrailPoint GetPoint(int i) => ring[(head - count + i + ring.Length * 2) % ring.Length];

    public void Clear() => count = 0;

    /// <summary>Records the current position and forgets points older than <see cref="time"/>.</summary>
    public void Sample(Vector3 position, float now)
    {
        while (count > 0 && now - GetPoint(0).time > time) count--;
        if (!emitting) return;
        if (count > 0 && Vector3.DistanceSquared(GetPoint(count - 1).position, position) < minVertexDistance * minVertexDistance)
        {
            // Keep the head glued to the object between recorded points.
            ring[(head - 1 + ring.Length) % ring.Length] = new TrailPoint(position, GetPoint(count - 1).time);
            if (count > 1) return;
        }
        if (count == ring.Length) Grow();
        ring[head] = new TrailPoint(position, now);
        head = (head + 1) % ring.Length;
        count++;
    }

    private void Grow()
    {
        if (ring.Length >= 4096) { count--; return; }
        var bigger = new TrailPoint[ring.Length * 2];
        for (int i = 0; i < count; i++) bigger[i] = GetPoint(i);
        ring = bigger;
        head = count;
    }

    protected internal override void LateUpdate()
    {
        var at = transform.position;
        if (count > 0 && Vector3.DistanceSquared(GetPoint(count - 1).position, at) > teleportDistance * teleportDistance) Clear();
        Sample(at, Skirmish.Engine.Timing.Time.time);
    }

    protected internal override void OnEnable()
    {
        Clear();
        gameObject.Context.Rendering.Add(this);
    }

    protected internal override void OnDisable() => gameObject.Context.Rendering.Remove(this);
}
