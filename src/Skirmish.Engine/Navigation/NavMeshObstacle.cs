using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Navigation;

/// <summary>
/// A moving object that blocks agents once it comes to rest (a dropped box, a parked car): the
/// cells under its collider close, and agents whose path crosses them find another way.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    /// <summary>Seconds the object must lie still before it closes the cells under it.</summary>
    public float stationaryTime = 0.3f;

    /// <summary>Movement in metres that counts as moving again (and reopens its cells).</summary>
    public float moveThreshold = 0.2f;

    private NavMeshSurface? surface;
    private NavGrid? stampedOn;
    private int x0, z0, x1, z1;
    private float minY, maxY;
    private Vector3 lastPosition;
    private float still;

    /// <summary>True while the object closes cells.</summary>
    public bool IsCarving => stampedOn is not null;

    protected internal override void OnEnable()
    {
        lastPosition = transform.position;
        still = 0f;
        surface = NavMeshSurface.Current;
        surface?.Add(this);
    }

    protected internal override void OnDisable()
    {
        Release();
        surface?.Remove(this);
        surface = null;
    }

    internal void Refresh(NavGrid grid, float dt)
    {
        var p = transform.position;
        if (Vector3.DistanceSquared(p, lastPosition) > moveThreshold * moveThreshold)
        {
            lastPosition = p;
            still = 0f;
            Release();
            return;
        }
        still += dt;
        if (stampedOn == grid || still < stationaryTime) return;
        Release();
        var collider = GetComponent<Collider>();
        if (collider is null || collider.isTrigger) return;
        var b = collider.bounds;
        grid.Stamp(b.min, b.max, 1, out x0, out z0, out x1, out z1);
        minY = b.min.Y;
        maxY = b.max.Y;
        stampedOn = grid;
    }

    private void Release()
    {
        stampedOn?.StampRect(x0, z0, x1, z1, -1, minY, maxY);
        stampedOn = null;
    }
}
