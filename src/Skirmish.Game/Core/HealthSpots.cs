using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Core;

/// <summary>
/// Where health can be had right now: each health bonus lying on the map while nobody has taken it.
/// The master's bots look here for the nearest one when hurt.
/// </summary>
public static class HealthSpots
{
    private static readonly ContextLocal<List<Transform>?> spots = new();

    public static IReadOnlyList<Transform> All => spots.Value ?? (IReadOnlyList<Transform>)[];

    public static void Add(Transform spot)
    {
        var list = spots.Value;
        if (list is null) spots.Value = list = new List<Transform>();
        if (!list.Contains(spot)) list.Add(spot);
    }

    public static void Remove(Transform spot) => spots.Value?.Remove(spot);

    /// <summary>The spot nearest <paramref name="from"/>, or null when none lies within <paramref name="within"/> metres.</summary>
    public static Transform? Nearest(Vector3 from, float within = float.PositiveInfinity)
    {
        Transform? best = null;
        float bestDistance = within * within;
        var list = All;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not { } t || t.gameObject.IsDestroyed) continue;
            float d = Vector3.DistanceSquared(t.position, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = t;
            }
        }
        return best;
    }
}
