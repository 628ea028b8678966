using System.Runtime.CompilerServices;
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
        public Mesh Gpu;
        public int Version = -1;
    }

    private readonly ConditionalWeakTable<EMesh, Entry> entries = new();
    private readonly List<Entry> all = new();

    public int Uploads { get; private set; }

    public bool TryGet(EMesh mesh, out Mesh gpu)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry();
            entries.Add(mesh, e);
            all.Add(e);
        }
        if (e.Version != mesh.Version)
        {
            if (e.Gpu.VaoId != 0) Raylib.UnloadMesh(e.Gpu);
            e.Gpu = default;
            e.Version = mesh.Version;
            if (mesh.vertexCount > 0 && mesh.triangles.Length > 0)
            {
                e.Gpu = Build(mesh);
                Raylib.UploadMesh(ref e.Gpu, false);
                Uploads++;
            }
        }
        gpu = e.Gpu;
        return gpu.VaoId != 0;
    }

    private static Mesh Build(EMesh src)
    {
        var v = src.vertices; var n = src.normals; var uv = src.uv; var col = src.colors; var tri = src.triangles;
        bool indexed = v.Length <= ushort.MaxValue;
        int count = indexed ? v.Length : tri.Length;
        var m = new Mesh(count, tri.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        if (col is not null) m.AllocColors();
        float* pv = m.Vertices, pn = m.Normals, pt = m.TexCoords;
        byte* pc = m.Colors;

        void Put(int dst, int i)
        {
            pv[dst * 3] = v[i].X; pv[dst * 3 + 1] = v[i].Y; pv[dst * 3 + 2] = -v[i].Z;
            var nn = i < n.Length ? n[i] : default;
            pn[dst * 3] = nn.X; pn[dst * 3 + 1] = nn.Y; pn[dst * 3 + 2] = -nn.Z;
            var t = i < uv.Length ? uv[i] : default;
            pt[dst * 2] = t.X; pt[dst * 2 + 1] = t.Y;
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
        foreach (var e in all)
            if (e.Gpu.VaoId != 0) Raylib.UnloadMesh(e.Gpu);
        all.Clear();
    }
}
