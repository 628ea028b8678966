using Skirmish.Engine.Physics;
using System.Numerics;
using Skirmish.Engine.Mathematics;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// Triangle geometry made in code. Triangles are wound clockwise seen from their front in the
/// left-handed world, so <c>Cross(b - a, c - a)</c> points out of the front face; the renderer turns
/// this into the GL frame's convention. <see cref="Version"/> tells the renderer to upload again.
/// Geometry shared by every context is <see cref="Seal">sealed</see>: its arrays can no longer be
/// replaced or marked changed, and an edit goes to a <see cref="Clone"/>.
/// </summary>
public sealed class Mesh
{
    private Vector3[] verts = [];
    private Vector3[] norms = [];
    private Vector2[] uvs = [];
    private Vector2[] uvs2 = [];
    private Color[]? cols;
    private int[] tris = [];

    public Mesh(string name = "Mesh") => this.name = name;

    public string name { get; set; }

    /// <summary>True once <see cref="Seal"/> has made this mesh read-only.</summary>
    public bool IsSealed { get; private set; }

    /// <summary>
    /// Makes the mesh read-only, for geometry held in a static and so shared by every context of the
    /// process. Its arrays are still the caller's to leave alone: only their replacement is refused.
    /// </summary>
    public Mesh Seal()
    {
        IsSealed = true;
        return this;
    }

    private void Changing()
    {
        if (IsSealed) throw new InvalidOperationException($"Mesh '{name}' is sealed shared geometry; edit a Clone of it instead.");
    }

    /// <summary>Bumped whenever geometry changes.</summary>
    public int Version { get; private set; }

    public Bounds bounds { get; private set; }

    public int vertexCount => verts.Length;

    public Vector3[] vertices
    {
        get => verts;
        set { Changing(); verts = value ?? []; RecalculateBounds(); Version++; }
    }

    public Vector3[] normals
    {
        get => norms;
        set { Changing(); norms = value ?? []; Version++; }
    }

    public Vector2[] uv
    {
        get => uvs;
        set { Changing(); uvs = value ?? []; Version++; }
    }

    /// <summary>A second texture coordinate per vertex; merged figures keep the index of each vertex's part in it.</summary>
    public Vector2[] uv2
    {
        get => uvs2;
        set { Changing(); uvs2 = value ?? []; Version++; }
    }

    /// <summary>Per-vertex colours multiplied with the material colour; null means white.</summary>
    public Color[]? colors
    {
        get => cols;
        set { Changing(); cols = value; Version++; }
    }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] triangles
    {
        get => tris;
        set
        {
            Changing();
            value ??= [];
            if (value.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(value));
            foreach (int i in value)
                if ((uint)i >= (uint)verts.Length)
                    throw new ArgumentOutOfRangeException(nameof(value), i, $"Index outside the {verts.Length} vertices.");
            tris = value;
            Version++;
        }
    }

    /// <summary>A copy whose arrays are its own, so editing them in place leaves this mesh alone.</summary>
    public Mesh Clone(string? newName = null) => new(newName ?? name)
    {
        verts = (Vector3[])verts.Clone(),
        norms = (Vector3[])norms.Clone(),
        uvs = (Vector2[])uvs.Clone(),
        uvs2 = (Vector2[])uvs2.Clone(),
        cols = (Color[]?)cols?.Clone(),
        tris = (int[])tris.Clone(),
        bounds = bounds,
    };

    /// <summary>Marks the arrays as changed after editing them in place.</summary>
    public void MarkChanged()
    {
        Changing();
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        Changing();
        if (vertices.Length == 0) { bounds = default; return; }
        Vector3 lo = vertices[0], hi = vertices[0];
        foreach (var v in vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Smooth normals from the triangles' area-weighted face normals.</summary>
    public void RecalculateNormals()
    {
        Changing();
        var n = new Vector3[vertices.Length];
        for (int t = 0; t < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = VectorMath.NormalizeSafe(n[i]);
        normals = n;
    }
}
