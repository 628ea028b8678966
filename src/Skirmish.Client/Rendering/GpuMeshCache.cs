/*
 * Keeps GPU uploads for engine meshes and rebuilds one only when the mesh's version differs from
 * the one last seen. TryGet finds the mesh's Entry and, at first sight, lets Find reuse an upload
 * of equal geometry or make one; after a change the mesh gets an upload of its own. TryGetUnique
 * skips the sharing, and Release frees what it made. Build fills the mirrored buffers in each
 * case, and the list all owns the uploads until Release or Dispose.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using EMesh = Skirmish.Engine.Rendering.Mesh;

namespace Skirmish.Client.Rendering;

/// <summary>
/// GPU copies of engine meshes, uploaded on first use and again when a mesh's version changes,
/// mirrored into the GL frame (Z negated, winding reversed). Meshes past 65,535 vertices are
/// uploaded unindexed, since raylib indexes with 16 bits.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private sealed class Entry
    {
        /// <summary>
        /// Points at a shared upload or at Own; null when the mesh had nothing to draw at first
        /// sight.
        /// </summary>
        public Shared? Geometry;
        /// <summary>
        /// Minus one means not looked up yet; TryGet takes zero or more as proof of an earlier
        /// lookup.
        /// </summary>
        public int Version = -1;

        /// <summary>For a mesh changed after its first upload (a posed skin): an upload of its own, replaced on each change.</summary>
        public Shared? Own;
    }

    // One upload for every engine mesh with the same geometry: content builders often make a fresh
    // box or cylinder per object, and equal geometry is what lets the renderer draw copies at once.
    private sealed class Shared
    {
        public Mesh Gpu;
        public int Id;
        /// <summary>
        /// What later meshes are compared with in Find; left null for an Own upload, which is not
        /// in byHash.
        /// </summary>
        public EMesh Source = null!;
    }

    /// <summary>
    /// Keys are held weakly, so the cache does not keep an engine mesh alive.
    /// </summary>
    private readonly ConditionalWeakTable<EMesh, Entry> entries = new();
    private readonly Dictionary<long, List<Shared>> byHash = new();
    private readonly List<Shared> all = new();
    private int nextId;

    public int Uploads { get; private set; }

    /// <summary>The GPU mesh for <paramref name="mesh"/>, and an id equal for every mesh of the same geometry.</summary>
    public bool TryGet(EMesh mesh, out Mesh gpu, out int geometryId)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry();
            entries.Add(mesh, e);
        }
        if (e.Version != mesh.Version)
        {
            // A mesh first seen at version 0 may share an upload; at version 1 it must leave it,
            // since other meshes may still draw from the old geometry. A mesh that was empty at
            // first also counts as changed once filled.
            bool changed = e.Version >= 0;
            e.Version = mesh.Version;
            bool drawable = mesh.vertexCount > 0 && mesh.triangles.Length > 0;
            if (!changed) e.Geometry = drawable ? Find(mesh) : null;
            else
            {
                if (e.Own is null) { e.Own = new Shared { Id = nextId++ }; all.Add(e.Own); }
                if (e.Own.Gpu.VaoId != 0) Raylib.UnloadMesh(e.Own.Gpu);
                // Clearing the handle makes a mesh that became empty report false, and keeps the
                // old upload from being unloaded twice.
                e.Own.Gpu = default;
                if (drawable)
                {
                    e.Own.Gpu = Build(mesh);
                    Raylib.UploadMesh(ref e.Own.Gpu, false);
                    Uploads++;
                }
                e.Geometry = e.Own;
            }
        }
        gpu = e.Geometry?.Gpu ?? default;
        // Meshes without geometry get -1, so the id means something only when the method returns
        // true.
        geometryId = e.Geometry?.Id ?? -1;
        return gpu.VaoId != 0;
    }

    public bool TryGet(EMesh mesh, out Mesh gpu) => TryGet(mesh, out gpu, out _);

    /// <summary>The GPU copy of a mesh that is one of a kind (a merged batch): never shared, and freed by <see cref="Release"/>.</summary>
    public bool TryGetUnique(EMesh mesh, out Mesh gpu)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry();
            entries.Add(mesh, e);
        }
        if (e.Version != mesh.Version)
        {
            e.Version = mesh.Version;
            // Goes straight to an upload of its own, which saves the hashing, comparing and
            // cloning that Find does. The id is kept when the mesh is uploaded again.
            if (e.Own is null) { e.Own = new Shared { Id = nextId++ }; all.Add(e.Own); }
            if (e.Own.Gpu.VaoId != 0) Raylib.UnloadMesh(e.Own.Gpu);
            e.Own.Gpu = default;
            if (mesh.vertexCount > 0 && mesh.triangles.Length > 0)
            {
                e.Own.Gpu = Build(mesh);
                Raylib.UploadMesh(ref e.Own.Gpu, false);
                Uploads++;
            }
            e.Geometry = e.Own;
        }
        gpu = e.Geometry?.Gpu ?? default;
        return gpu.VaoId != 0;
    }

    /// <summary>Frees the GPU copy made by <see cref="TryGetUnique"/>.</summary>
    public void Release(EMesh mesh)
    {
        if (!entries.TryGetValue(mesh, out var e)) return;
        entries.Remove(mesh);
        // Geometry that came from Find is left alone, because other meshes may be using it.
        if (e.Own is not { } own) return;
        if (own.Gpu.VaoId != 0) Raylib.UnloadMesh(own.Gpu);
        all.Remove(own);
    }

    private Shared Find(EMesh mesh)
    {
        long hash = Hash(mesh);
        if (!byHash.TryGetValue(hash, out var list)) byHash[hash] = list = new List<Shared>(1);
        // Equal hashes only narrow the search; different geometry can collide, so the arrays
        // decide.
        foreach (var s in list)
            if (SameGeometry(s.Source, mesh)) return s;
        // The source is a clone, since the caller's mesh may change while this upload still stands
        // for the old geometry.
        var shared = new Shared { Gpu = Build(mesh), Id = nextId++, Source = mesh.Clone() };
        Raylib.UploadMesh(ref shared.Gpu, false);
        Uploads++;
        all.Add(shared);
        list.Add(shared);
        return shared;
    }

    private static long Hash(EMesh m)
    {
        var h = new HashCode();
        h.AddBytes(MemoryMarshal.AsBytes(m.vertices.AsSpan()));
        h.AddBytes(MemoryMarshal.AsBytes(m.normals.AsSpan()));
        h.AddBytes(MemoryMarshal.AsBytes(m.uv.AsSpan()));
        h.AddBytes(MemoryMarshal.AsBytes(m.uv2.AsSpan()));
        if (m.colors is { } c) h.AddBytes(MemoryMarshal.AsBytes(c.AsSpan()));
        h.AddBytes(MemoryMarshal.AsBytes(m.triangles.AsSpan()));
        // The vertex count fills the upper 32 bits and the hash the lower. Without the uint cast a
        // negative hash would sign-extend and overwrite the count.
        return ((long)m.vertexCount << 32) | (uint)h.ToHashCode();
    }

    private static bool SameGeometry(EMesh a, EMesh b) =>
        a.vertices.AsSpan().SequenceEqual(b.vertices) && a.normals.AsSpan().SequenceEqual(b.normals) && a.uv.AsSpan().SequenceEqual(b.uv) && a.uv2.AsSpan().SequenceEqual(b.uv2)
        && a.triangles.AsSpan().SequenceEqual(b.triangles)
        && (a.colors is null ? b.colors is null : b.colors is not null && a.colors.AsSpan().SequenceEqual(b.colors));

    private static Mesh Build(EMesh src)
    {
        var v = src.vertices; var n = src.normals; var uv = src.uv; var uv2 = src.uv2; var col = src.colors; var tri = src.triangles;
        // 65,535 vertices still go indexed. With 65,536 vertices and 300,000 indices, each
        // triangle corner becomes a vertex of its own: 300,000 vertices, 100,000 triangles.
        bool indexed = v.Length <= ushort.MaxValue;
        int count = indexed ? v.Length : tri.Length;
        var m = new Mesh(count, tri.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        if (col is not null) m.AllocColors();
        if (uv2.Length > 0) m.AllocTexCoords2();
        float* pv = m.Vertices, pn = m.Normals, pt = m.TexCoords, pt2 = m.TexCoords2;
        byte* pc = m.Colors;

        // Copies source vertex i to slot dst with Z negated. Normals and texture coordinates
        // missing from shorter arrays become zero, and missing colours white.
        void Put(int dst, int i)
        {
            pv[dst * 3] = v[i].X; pv[dst * 3 + 1] = v[i].Y; pv[dst * 3 + 2] = -v[i].Z;
            var nn = i < n.Length ? n[i] : default;
            pn[dst * 3] = nn.X; pn[dst * 3 + 1] = nn.Y; pn[dst * 3 + 2] = -nn.Z;
            var t = i < uv.Length ? uv[i] : default;
            pt[dst * 2] = t.X; pt[dst * 2 + 1] = t.Y;
            // Stays null when the mesh has no second texture coordinates, as nothing was allocated
            // for them.
            if (pt2 != null)
            {
                var t2 = i < uv2.Length ? uv2[i] : default;
                pt2[dst * 2] = t2.X; pt2[dst * 2 + 1] = t2.Y;
            }
            if (col is not null)
            {
                var c = i < col.Length ? GlFrame.ToRaylib(col[i]) : Color.White;
                pc[dst * 4] = c.R; pc[dst * 4 + 1] = c.G; pc[dst * 4 + 2] = c.B; pc[dst * 4 + 3] = c.A;
            }
        }

        if (indexed)
        {
            for (int i = 0; i < v.Length; i++) Put(i, i);
            m.AllocIndices();
            ushort* pi = m.Indices;
            for (int t = 0; t < tri.Length; t += 3)
            {
                // Corners 0, 1, 2 are written as 0, 2, 1 to undo the winding flip caused by
                // negating Z.
                pi[t] = (ushort)tri[t];
                pi[t + 1] = (ushort)tri[t + 2];
                pi[t + 2] = (ushort)tri[t + 1];
            }
        }
        else
        {
            for (int t = 0; t < tri.Length; t += 3)
            {
                Put(t, tri[t]);
                Put(t + 1, tri[t + 2]);
                Put(t + 2, tri[t + 1]);
            }
        }
        return m;
    }

    public void Dispose()
    {
        // Walking all frees a shared upload once, however many meshes use it. The entries still
        // hold the old handles, so no lookup may follow.
        foreach (var e in all)
            if (e.Gpu.VaoId != 0) Raylib.UnloadMesh(e.Gpu);
        all.Clear();
        byHash.Clear();
    }
}
