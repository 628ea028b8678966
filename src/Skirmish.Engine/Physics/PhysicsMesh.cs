using System.Numerics;

namespace Skirmish.Engine.Physics;

/// <summary>Triangles for a <see cref="MeshCollider"/>: vertices in the object's local space and three indices per triangle.</summary>
public sealed class PhysicsMesh
{
    public PhysicsMesh(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"A triangle list needs three indices per triangle; got {indices.Length}.", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(indices), i, $"An index must point into the {vertices.Length} vertices.");
        Vertices = vertices;
        Indices = indices;
    }

    public Vector3[] Vertices { get; }
    public int[] Indices { get; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// A flat grid of <paramref name="cellsX"/> × <paramref name="cellsZ"/> square cells of <paramref name="cellSize"/>,
    /// centred on the origin, lifted by <paramref name="height"/>(x, z) at each vertex (null for flat ground).
    /// </summary>
    public static PhysicsMesh Grid(int cellsX, int cellsZ, float cellSize, Func<float, float, float>? height = null)
    {
        if (cellsX < 1 || cellsZ < 1) throw new ArgumentOutOfRangeException(nameof(cellsX), "A grid needs at least one cell each way.");
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "The cell size must be positive.");
        var heights = new float[(cellsX + 1) * (cellsZ + 1)];
        float x0 = -cellsX * cellSize * 0.5f, z0 = -cellsZ * cellSize * 0.5f;
        for (int z = 0; z <= cellsZ; z++)
        for (int x = 0; x <= cellsX; x++)
            heights[z * (cellsX + 1) + x] = height?.Invoke(x0 + x * cellSize, z0 + z * cellSize) ?? 0f;
        return Heightfield(heights, cellsX + 1, cellsZ + 1, cellSize);
    }

    /// <summary>
    /// A terrain from a row-major grid of heights (<paramref name="columns"/> along X, <paramref name="rows"/> along Z),
    /// <paramref name="spacing"/> apart and centred on the origin. Triangles face up.
    /// </summary>
    public static PhysicsMesh Heightfield(float[] heights, int columns, int rows, float spacing)
    {
        ArgumentNullException.ThrowIfNull(heights);
        if (columns < 2 || rows < 2 || heights.Length != columns * rows)
            throw new ArgumentException($"A heightfield of {columns}×{rows} points needs {columns * rows} heights and at least 2×2 points.", nameof(heights));
        var vertices = new Vector3[columns * rows];
        float x0 = -(columns - 1) * spacing * 0.5f, z0 = -(rows - 1) * spacing * 0.5f;
        for (int z = 0; z < rows; z++)
        for (int x = 0; x < columns; x++)
            vertices[z * columns + x] = new Vector3(x0 + x * spacing, heights[z * columns + x], z0 + z * spacing);
        var indices = new int[(columns - 1) * (rows - 1) * 6];
        int k = 0;
        for (int z = 0; z < rows - 1; z++)
        for (int x = 0; x < columns - 1; x++)
        {
            int a = z * columns + x, b = a + 1, c = a + columns, d = c + 1;
            // Winding so that the normal (b-a)×(c-a) points up in this left-handed frame's numbers.
            indices[k++] = a; indices[k++] = c; indices[k++] = b;
            indices[k++] = b; indices[k++] = c; indices[k++] = d;
        }
        return new PhysicsMesh(vertices, indices);
    }
}
