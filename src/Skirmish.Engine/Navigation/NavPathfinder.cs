using System.Numerics;
using System.Runtime.CompilerServices;

namespace Skirmish.Engine.Navigation;

/// <summary>
/// A* over a <see cref="NavGrid"/> (eight neighbours, no cutting of corners), then string pulling
/// so the path runs straight wherever the grid allows. Its working arrays are made once per grid,
/// so a search allocates nothing. Searches are rare and short, too rare for the runtime to have
/// optimised them by the first chase, so the hot loops are compiled optimised from their first call.
/// </summary>
public sealed class NavPathfinder
{
    private const float Sqrt2 = 1.41421356f;

    private const int Closed = -2;

    // A cell's search state in one record, and heap entries that carry their own priority, so a step
    // to a neighbour touches one cache line and the heap never looks its priorities up elsewhere.
    private struct Node
    {
        public float G;
        public int Parent;
        public int Stamp;
        /// <summary>Place in the open heap; -1 when not in it, <see cref="Closed"/> once expanded.</summary>
        public int HeapIndex;
    }

    private struct Entry
    {
        public float F;
        public int Cell;
    }

    private readonly NavGrid grid;
    private readonly Node[] nodes;
    private readonly Entry[] heap;
    private readonly List<int> cells = new();
    private int heapCount;
    private int search;

    public NavPathfinder(NavGrid grid)
    {
        this.grid = grid;
        int n = grid.CellCount;
        nodes = new Node[n];
        heap = new Entry[n];
    }

    /// <summary>Favours nodes towards the goal a little over the exact shortest path, for far fewer expansions.</summary>
    public float HeuristicWeight { get; set; } = 1.5f;

    /// <summary>Node expansions of the last search.</summary>
    public int LastExpansions { get; private set; }

    internal void ResetCounters() => LastExpansions = 0;

    /// <summary>
    /// Finds a path and writes its corners (start first, destination last) into <paramref name="corners"/>.
    /// An unreachable destination is answered at once from the baked areas; a search that runs out of
    /// <paramref name="maxNodes"/> returns the partial path to the nearest point it found.
    /// </summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 destination, List<Vector3> corners, int maxNodes = 40000)
    {
        corners.Clear();
        LastExpansions = 0;
        if (!grid.TrySampleCell(start, 2f, out int s) || !grid.TrySampleCell(destination, 2f, out int goal)) return NavPathStatus.Invalid;
        if (grid.AreaOf(s) != grid.AreaOf(goal)) return NavPathStatus.Invalid;
        var startPoint = Snap(start, s);
        var endPoint = Snap(destination, goal);
        if (s == goal || grid.LineClear(startPoint, endPoint))
        {
            corners.Add(startPoint);
            corners.Add(endPoint);
            return NavPathStatus.Complete;
        }

        int best = Search(s, goal, maxNodes, out bool reached);
        cells.Clear();
        for (int c = best; c >= 0; c = c == s ? -1 : nodes[c].Parent) cells.Add(c);
        cells.Reverse();
        Smooth(startPoint, reached ? endPoint : grid.CellCenter(best), corners);
        return reached ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    private Vector3 Snap(Vector3 point, int cell)
    {
        var c = grid.CellCenter(cell);
        return grid.TryCell(point, out int x, out int z) && grid.Index(x, z) == cell ? new Vector3(point.X, c.Y, point.Z) : c;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Search(int s, int goal, int maxNodes, out bool reached)
    {
        if (++search == int.MaxValue)
        {
            Array.Clear(nodes);
            search = 1;
        }
        heapCount = 0;
        var all = nodes;
        Touch(ref all[s], 0f, -1);
        Push(s, grid.Octile(s, goal) * HeuristicWeight);
        int best = s;
        float bestH = float.PositiveInfinity;
        int width = grid.Width;
        int gx = goal % width, gz = goal / width;
        float weight = HeuristicWeight;
        Span<int> offsets = stackalloc int[8];
        Span<float> steps = stackalloc float[8];
        for (int k = 0; k < 8; k++)
        {
            offsets[k] = NavGrid.MoveZ(k) * width + NavGrid.MoveX(k);
            steps[k] = k >= 4 ? Sqrt2 : 1f;
        }
        while (heapCount > 0)
        {
            int cur = Pop();
            if (cur == goal)
            {
                reached = true;
                return goal;
            }
            all[cur].HeapIndex = Closed;
            int cx = cur % width, cz = cur / width;
            float h = Octile(cx - gx, cz - gz);
            if (h < bestH)
            {
                bestH = h;
                best = cur;
            }
            if (++LastExpansions >= maxNodes) break;
            int moves = grid.Moves(cur);
            float gc = all[cur].G;
            while (moves != 0)
            {
                int k = BitOperations.TrailingZeroCount(moves);
                moves &= moves - 1;
                int nb = cur + offsets[k];
                ref var n = ref all[nb];
                float cost = gc + steps[k];
                bool seen = n.Stamp == search;
                if (seen && (n.HeapIndex == Closed || cost >= n.G)) continue;
                float fn = cost + Octile(cx + NavGrid.MoveX(k) - gx, cz + NavGrid.MoveZ(k) - gz) * weight;
                if (seen && n.HeapIndex >= 0)
                {
                    n.G = cost;
                    n.Parent = cur;
                    heap[n.HeapIndex].F = fn;
                    Up(n.HeapIndex);
                }
                else
                {
                    Touch(ref n, cost, cur);
                    Push(nb, fn);
                }
            }
        }
        reached = false;
        return best;
    }

    private static float Octile(int dx, int dz)
    {
        dx = Math.Abs(dx);
        dz = Math.Abs(dz);
        return Math.Max(dx, dz) + (Sqrt2 - 1f) * Math.Min(dx, dz);
    }

    private void Touch(ref Node n, float g, int parent)
    {
        n.Stamp = search;
        n.G = g;
        n.Parent = parent;
        n.HeapIndex = -1;
    }

    /// <summary>
    /// From each corner, the farthest cell of the path still in straight sight becomes the next
    /// corner; found by doubling then halving the look-ahead, so long straight runs cost a few
    /// sight checks instead of one per cell.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Smooth(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        corners.Add(start);
        int last = cells.Count - 1;
        int a = 0;
        var anchor = start;
        while (a < last && !grid.LineClear(anchor, Point(last, end)))
        {
            int lo = a + 1, hi = last, step = 1;
            while (true)
            {
                int j = Math.Min(a + step * 2, last);
                if (j >= hi) break;
                if (!grid.LineClear(anchor, Point(j, end)))
                {
                    hi = j;
                    break;
                }
                lo = j;
                step *= 2;
            }
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (grid.LineClear(anchor, Point(mid, end))) lo = mid;
                else hi = mid;
            }
            a = lo;
            anchor = Point(a, end);
            corners.Add(anchor);
        }
        corners.Add(end);
    }

    private Vector3 Point(int i, Vector3 end) => i == cells.Count - 1 ? end : grid.CellCenter(cells[i]);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Push(int cell, float priority)
    {
        int i = heapCount++;
        heap[i] = new Entry { F = priority, Cell = cell };
        Up(i);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Pop()
    {
        int top = heap[0].Cell;
        nodes[top].HeapIndex = -1;
        if (--heapCount > 0)
        {
            heap[0] = heap[heapCount];
            Down(0);
        }
        return top;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Up(int i)
    {
        var e = heap[i];
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (heap[up].F <= e.F) break;
            heap[i] = heap[up];
            nodes[heap[i].Cell].HeapIndex = i;
            i = up;
        }
        heap[i] = e;
        nodes[e.Cell].HeapIndex = i;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Down(int i)
    {
        var e = heap[i];
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= heapCount) break;
            int r = l + 1;
            int c = r < heapCount && heap[r].F < heap[l].F ? r : l;
            if (heap[c].F >= e.F) break;
            heap[i] = heap[c];
            nodes[heap[i].Cell].HeapIndex = i;
            i = c;
        }
        heap[i] = e;
        nodes[e.Cell].HeapIndex = i;
    }
}
