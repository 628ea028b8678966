using System.Numerics;

namespace Skirmish.Engine.Navigation;

/// <summary>
/// A* over a <see cref="NavGrid"/> (eight neighbours, no cutting of corners), then string pulling
/// so the path runs straight wherever the grid allows. Its working arrays are made once per grid,
/// so a search allocates nothing.
/// </summary>
public sealed class NavPathfinder
{
    private const float Sqrt2 = 1.41421356f;
    private static readonly int[] Dx = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] Dz = [0, 0, 1, -1, 1, -1, 1, -1];

    private readonly NavGrid grid;
    private readonly float[] g;
    private readonly int[] parent;
    private readonly int[] stamp;
    private readonly bool[] closed;
    private readonly int[] heapIndex;
    private readonly int[] heap;
    private readonly float[] f;
    private readonly List<int> cells = new();
    private int heapCount;
    private int search;

    public NavPathfinder(NavGrid grid)
    {
        this.grid = grid;
        int n = grid.CellCount;
        g = new float[n];
        f = new float[n];
        parent = new int[n];
        stamp = new int[n];
        closed = new bool[n];
        heapIndex = new int[n];
        heap = new int[n];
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
        for (int c = best; c >= 0; c = c == s ? -1 : parent[c]) cells.Add(c);
        cells.Reverse();
        Smooth(startPoint, reached ? endPoint : grid.CellCenter(best), corners);
        return reached ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    private Vector3 Snap(Vector3 point, int cell)
    {
        var c = grid.CellCenter(cell);
        return grid.TryCell(point, out int x, out int z) && grid.Index(x, z) == cell ? new Vector3(point.X, c.Y, point.Z) : c;
    }

    private int Search(int s, int goal, int maxNodes, out bool reached)
    {
        if (++search == int.MaxValue)
        {
            Array.Clear(stamp);
            search = 1;
        }
        heapCount = 0;
        Touch(s);
        g[s] = 0f;
        parent[s] = -1;
        Push(s, grid.Octile(s, goal) * HeuristicWeight);
        int best = s;
        float bestH = float.PositiveInfinity;
        int width = grid.Width;
        while (heapCount > 0)
        {
            int cur = Pop();
            if (cur == goal)
            {
                reached = true;
                return goal;
            }
            closed[cur] = true;
            float h = grid.Octile(cur, goal);
            if (h < bestH)
            {
                bestH = h;
                best = cur;
            }
            if (++LastExpansions >= maxNodes) break;
            int cx = cur % width, cz = cur / width;
            for (int k = 0; k < 8; k++)
            {
                int nx = cx + Dx[k], nz = cz + Dz[k];
                if (!grid.InBounds(nx, nz)) continue;
                int nb = nz * width + nx;
                if (!grid.Open(nb) || !grid.CanStep(cur, nb)) continue;
                if (k >= 4)
                {
                    // A diagonal step needs both side cells, so paths never clip a wall's corner.
                    int a = cz * width + nx, b = nz * width + cx;
                    if (!grid.Open(a) || !grid.Open(b) || !grid.CanStep(cur, a) || !grid.CanStep(cur, b)) continue;
                }
                bool seen = stamp[nb] == search;
                if (seen && closed[nb]) continue;
                float cost = g[cur] + (k >= 4 ? Sqrt2 : 1f);
                if (seen && cost >= g[nb]) continue;
                if (!seen) Touch(nb);
                g[nb] = cost;
                parent[nb] = cur;
                float fn = cost + grid.Octile(nb, goal) * HeuristicWeight;
                if (seen && heapIndex[nb] >= 0) Decrease(nb, fn);
                else Push(nb, fn);
            }
        }
        reached = false;
        return best;
    }

    private void Touch(int i)
    {
        stamp[i] = search;
        closed[i] = false;
        heapIndex[i] = -1;
    }

    /// <summary>
    /// From each corner, the farthest cell of the path still in straight sight becomes the next
    /// corner; found by doubling then halving the look-ahead, so long straight runs cost a few
    /// sight checks instead of one per cell.
    /// </summary>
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

    private void Push(int node, float priority)
    {
        f[node] = priority;
        int i = heapCount++;
        heap[i] = node;
        heapIndex[node] = i;
        Up(i);
    }

    private void Decrease(int node, float priority)
    {
        f[node] = priority;
        Up(heapIndex[node]);
    }

    private int Pop()
    {
        int top = heap[0];
        heapIndex[top] = -1;
        int last = heap[--heapCount];
        if (heapCount > 0)
        {
            heap[0] = last;
            heapIndex[last] = 0;
            Down(0);
        }
        return top;
    }

    private void Up(int i)
    {
        int node = heap[i];
        float p = f[node];
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (f[heap[up]] <= p) break;
            heap[i] = heap[up];
            heapIndex[heap[i]] = i;
            i = up;
        }
        heap[i] = node;
        heapIndex[node] = i;
    }

    private void Down(int i)
    {
        int node = heap[i];
        float p = f[node];
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= heapCount) break;
            int r = l + 1;
            int c = r < heapCount && f[heap[r]] < f[heap[l]] ? r : l;
            if (f[heap[c]] >= p) break;
            heap[i] = heap[c];
            heapIndex[heap[i]] = i;
            i = c;
        }
        heap[i] = node;
        heapIndex[node] = i;
    }
}
