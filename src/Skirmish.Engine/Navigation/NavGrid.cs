using System.Numerics;

namespace Skirmish.Engine.Navigation;

/// <summary>
/// A baked walkable grid: one ground height per cell, which cells an agent may stand on, which
/// neighbours it may step between, the connected areas, and the cells dynamic obstacles cover now.
/// </summary>
public sealed class NavGrid
{
    private const float Sqrt2 = 1.41421356f;

    private readonly float[] heights;
    private readonly bool[] walkable;
    private readonly int[] areas;
    private readonly ushort[] blockers;
    // Per cell, one bit per neighbour (the pathfinder's order: +x, -x, +z, -z, then the diagonals)
    // that a step may reach now; kept up to date with the obstacles so a search reads one byte.
    private readonly byte[] moves;

    private static readonly int[] MoveDx = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] MoveDz = [0, 0, 1, -1, 1, -1, 1, -1];

    internal NavGrid(int width, int depth, float cellSize, Vector2 origin, float stepHeight, float agentRadius,
        float[] heights, bool[] walkable, int[] areas)
    {
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        Origin = origin;
        StepHeight = stepHeight;
        AgentRadius = agentRadius;
        this.heights = heights;
        this.walkable = walkable;
        this.areas = areas;
        blockers = new ushort[width * depth];
        moves = new byte[width * depth];
        RefreshMoves(0, 0, width - 1, depth - 1);
    }

    public int Width { get; }
    public int Depth { get; }
    public float CellSize { get; }

    /// <summary>World X and Z of the grid's minimum corner.</summary>
    public Vector2 Origin { get; }

    public float StepHeight { get; }
    public float AgentRadius { get; }

    /// <summary>Rises whenever an obstacle changes the walkable cells, so paths and caches know to check again.</summary>
    public int Version { get; private set; }

    /// <summary>Walkable cells when baked, before obstacles.</summary>
    public int WalkableCount { get; internal set; }

    /// <summary>How long the bake took, in milliseconds.</summary>
    public double BakeMilliseconds { get; internal set; }

    internal int CellCount => heights.Length;

    internal int Index(int x, int z) => z * Width + x;

    internal bool InBounds(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    public bool TryCell(Vector3 position, out int x, out int z)
    {
        x = (int)MathF.Floor((position.X - Origin.X) / CellSize);
        z = (int)MathF.Floor((position.Z - Origin.Y) / CellSize);
        return InBounds(x, z);
    }

    internal float HeightAt(int index) => heights[index];

    internal int AreaOf(int index) => areas[index];

    /// <summary>Walkable now: baked walkable and not under an obstacle.</summary>
    internal bool Open(int index) => walkable[index] && blockers[index] == 0;

    internal bool Baked(int index) => walkable[index];

    internal bool CanStep(int from, int to) => MathF.Abs(heights[from] - heights[to]) <= StepHeight;

    /// <summary>The neighbours a step from <paramref name="index"/> may reach now, one bit each.</summary>
    internal byte Moves(int index) => moves[index];

    internal static int MoveX(int k) => MoveDx[k];
    internal static int MoveZ(int k) => MoveDz[k];

    private void RefreshMoves(int x0, int z0, int x1, int z1)
    {
        x0 = Math.Max(0, x0);
        z0 = Math.Max(0, z0);
        x1 = Math.Min(Width - 1, x1);
        z1 = Math.Min(Depth - 1, z1);
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            int i = Index(x, z);
            int bits = 0;
            for (int k = 0; k < 8; k++)
            {
                int nx = x + MoveDx[k], nz = z + MoveDz[k];
                if (!Passable(i, nx, nz)) continue;
                // A diagonal step needs both side cells, so paths never clip a wall's corner.
                if (k >= 4 && (!Passable(i, nx, z) || !Passable(i, x, nz))) continue;
                bits |= 1 << k;
            }
            moves[i] = (byte)bits;
        }
    }

    /// <summary>Centre of a cell on its ground.</summary>
    public Vector3 CellCenter(int x, int z) =>
        new(Origin.X + (x + 0.5f) * CellSize, heights[Index(x, z)], Origin.Y + (z + 0.5f) * CellSize);

    internal Vector3 CellCenter(int index) => CellCenter(index % Width, index / Width);

    /// <summary>Whether an agent may stand at the point now (its column's ground, obstacles included).</summary>
    public bool IsWalkable(Vector3 position) => TryCell(position, out int x, out int z) && Open(Index(x, z));

    /// <summary>
    /// The walkable point nearest <paramref name="position"/> within <paramref name="maxDistance"/>,
    /// preferring ground near the point's own height (so a street is not taken for the roof above it).
    /// </summary>
    public bool SamplePosition(Vector3 position, float maxDistance, out Vector3 result)
    {
        result = position;
        if (!TrySampleCell(position, maxDistance, out int index)) return false;
        var c = CellCenter(index);
        // Inside the found cell keep the point's own place; a snapped cell takes its centre.
        result = TryCell(position, out int x, out int z) && Index(x, z) == index ? new Vector3(position.X, c.Y, position.Z) : c;
        return true;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal bool TrySampleCell(Vector3 position, float maxDistance, out int index)
    {
        index = -1;
        int cx = (int)MathF.Floor((position.X - Origin.X) / CellSize);
        int cz = (int)MathF.Floor((position.Z - Origin.Y) / CellSize);
        int reach = Math.Max(0, (int)MathF.Ceiling(maxDistance / CellSize));
        float best = float.PositiveInfinity;
        for (int ring = 0; ring <= reach; ring++)
        {
            // A nearer ring cannot be beaten once its distance exceeds the best score found.
            if ((ring - 1) * CellSize > best) break;
            for (int dz = -ring; dz <= ring; dz++)
            for (int dx = -ring; dx <= ring; dx++)
            {
                if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != ring) continue;
                int x = cx + dx, z = cz + dz;
                if (!InBounds(x, z)) continue;
                int i = Index(x, z);
                if (!Open(i)) continue;
                float dy = MathF.Abs(heights[i] - position.Y);
                float score = MathF.Sqrt(dx * dx + dz * dz) * CellSize + dy * 2f;
                if (score < best && dy <= maxDistance + 2f)
                {
                    best = score;
                    index = i;
                }
            }
        }
        return index >= 0;
    }

    /// <summary>Ground height under a point, blended between the neighbouring cells it can step to.</summary>
    public float GroundHeight(Vector3 position)
    {
        if (!TryCell(position, out int x, out int z)) return position.Y;
        int i = Index(x, z);
        float h = heights[i];
        float fx = (position.X - Origin.X) / CellSize - x - 0.5f;
        float fz = (position.Z - Origin.Y) / CellSize - z - 0.5f;
        int nx = x + (fx >= 0 ? 1 : -1), nz = z + (fz >= 0 ? 1 : -1);
        float hx = InBounds(nx, z) && CanStep(i, Index(nx, z)) && walkable[Index(nx, z)] ? heights[Index(nx, z)] : h;
        float hz = InBounds(x, nz) && CanStep(i, Index(x, nz)) && walkable[Index(x, nz)] ? heights[Index(x, nz)] : h;
        return h + (hx - h) * MathF.Abs(fx) + (hz - h) * MathF.Abs(fz);
    }

    /// <summary>
    /// True when an agent can walk straight from <paramref name="from"/> to <paramref name="to"/>:
    /// every cell the segment crosses is walkable now and within a step of the one before.
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to) => LineClear(from, to);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal bool LineClear(Vector3 from, Vector3 to)
    {
        if (!TryCell(from, out int x, out int z) || !TryCell(to, out int tx, out int tz)) return false;
        int prev = Index(x, z);
        if (!Open(prev)) return false;
        float ox = (from.X - Origin.X) / CellSize, oz = (from.Z - Origin.Y) / CellSize;
        float dx = (to.X - Origin.X) / CellSize - ox, dz = (to.Z - Origin.Y) / CellSize - oz;
        int stepX = Math.Sign(dx), stepZ = Math.Sign(dz);
        float tDeltaX = stepX != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tMaxX = stepX > 0 ? (x + 1 - ox) * tDeltaX : stepX < 0 ? (ox - x) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = stepZ > 0 ? (z + 1 - oz) * tDeltaZ : stepZ < 0 ? (oz - z) * tDeltaZ : float.PositiveInfinity;
        int guard = Math.Abs(tx - x) + Math.Abs(tz - z) + 2;
        while ((x != tx || z != tz) && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                // Through a corner exactly: both side cells must be open, as for a diagonal step.
                if (!Passable(prev, x + stepX, z) || !Passable(prev, x, z + stepZ)) return false;
                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                z += stepZ;
                tMaxZ += tDeltaZ;
            }
            if (!Passable(prev, x, z)) return false;
            prev = Index(x, z);
        }
        return true;
    }

    private bool Passable(int from, int x, int z) => InBounds(x, z) && Open(Index(x, z)) && CanStep(from, Index(x, z));

    /// <summary>Covers or uncovers the cells under a box (grown by the agent radius) for an obstacle.</summary>
    internal void Stamp(Vector3 min, Vector3 max, int delta, out int x0, out int z0, out int x1, out int z1)
    {
        float grow = AgentRadius;
        x0 = Math.Max(0, (int)MathF.Floor((min.X - grow - Origin.X) / CellSize));
        z0 = Math.Max(0, (int)MathF.Floor((min.Z - grow - Origin.Y) / CellSize));
        x1 = Math.Min(Width - 1, (int)MathF.Floor((max.X + grow - Origin.X) / CellSize));
        z1 = Math.Min(Depth - 1, (int)MathF.Floor((max.Z + grow - Origin.Y) / CellSize));
        StampRect(x0, z0, x1, z1, delta, min.Y, max.Y);
    }

    /// <summary>Applies or removes an obstacle's rectangle; only ground the obstacle stands on (not far below or above it) is covered.</summary>
    internal void StampRect(int x0, int z0, int x1, int z1, int delta, float minY, float maxY)
    {
        bool changed = false;
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            int i = Index(x, z);
            if (heights[i] > maxY + StepHeight || heights[i] < minY - 2f) continue;
            if (delta < 0 && blockers[i] == 0) continue;
            blockers[i] = (ushort)Math.Clamp(blockers[i] + delta, 0, ushort.MaxValue);
            changed = true;
        }
        if (!changed) return;
        RefreshMoves(x0 - 1, z0 - 1, x1 + 1, z1 + 1);
        Version++;
    }

    /// <summary>Octile distance in cells between two cell indices.</summary>
    internal float Octile(int a, int b)
    {
        int dx = Math.Abs(a % Width - b % Width), dz = Math.Abs(a / Width - b / Width);
        return Math.Max(dx, dz) + (Sqrt2 - 1f) * Math.Min(dx, dz);
    }
}
