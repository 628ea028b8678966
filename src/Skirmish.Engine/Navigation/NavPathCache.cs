/*
 * Keeps path results in parallel arrays indexed by slot, with a dictionary leading from key to
 * slot. TryGet answers only if the slot's version equals the caller's; after a miss, Store
 * refreshes the key's slot or takes over the one assigned longest ago.
 */
using System.Numerics;

namespace Skirmish.Engine.Navigation;

/// <summary>
/// Recent paths by start and destination cell, valid while the grid's obstacles stay as they were.
/// A fixed set of slots reused in turn, so caching allocates nothing once warm.
/// </summary>
public sealed class NavPathCache
{
    private readonly Dictionary<long, int> slotByKey;
    private readonly long[] keys;
    private readonly int[] versions;
    private readonly NavPathStatus[] statuses;
    private readonly List<Vector3>[] paths;
    private int next;

    public NavPathCache(int capacity = 256)
    {
        capacity = Math.Max(1, capacity);
        slotByKey = new Dictionary<long, int>(capacity);
        keys = new long[capacity];
        versions = new int[capacity];
        statuses = new NavPathStatus[capacity];
        paths = new List<Vector3>[capacity];
        for (int i = 0; i < capacity; i++)
        {
            paths[i] = new List<Vector3>(16);
            // Marks a slot as never filled; real keys must therefore be non-negative, which holds
            // while start cells are.
            keys[i] = -1;
        }
    }

    public int Hits { get; private set; }
    public int Misses { get; private set; }

    /// <summary>
    /// The uint cast stops a negative goal from sign-extending over the start half; Key(1, 2) is
    /// 4294967298.
    /// </summary>
    public static long Key(int startCell, int goalCell) => ((long)startCell << 32) | (uint)goalCell;

    public bool TryGet(long key, int version, List<Vector3> corners, out NavPathStatus status)
    {
        status = NavPathStatus.Invalid;
        // A stale entry keeps its slot, and a miss leaves corners untouched.
        if (!slotByKey.TryGetValue(key, out int slot) || versions[slot] != version)
        {
            Misses++;
            return false;
        }
        Hits++;
        status = statuses[slot];
        corners.Clear();
        corners.AddRange(paths[slot]);
        return true;
    }

    public void Store(long key, int version, List<Vector3> corners, NavPathStatus status)
    {
        if (!slotByKey.TryGetValue(key, out int slot))
        {
            slot = next;
            next = (next + 1) % keys.Length;
            // Otherwise the evicted key would still lead here and return another key's path.
            if (keys[slot] >= 0) slotByKey.Remove(keys[slot]);
            keys[slot] = key;
            slotByKey[key] = slot;
        }
        versions[slot] = version;
        statuses[slot] = status;
        paths[slot].Clear();
        paths[slot].AddRange(corners);
    }
}
