using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Rendering;

/// <summary>Merges the rigid parts under palette batch roots into <see cref="PaletteBatch"/>es per material.</summary>
internal static class PaletteBatcher
{
    /// <summary>Vertices of one batch at most, so it stays indexed with 16 bits.</summary>
    public const int MaxVertices = 65535;

    /// <summary>Which level of detail a part is drawn at: parts of different levels never share a batch, so the hidden level costs no vertices.</summary>
    private static int RoleOf(MeshRenderer r, LodGroup? group)
    {
        if (group is null) return 0;
        if (Array.IndexOf(group.near, r) >= 0) return 1;
        if (Array.IndexOf(group.far, r) >= 0) return 2;
        if (Array.IndexOf(group.shared, r) >= 0) return 3;
        return 0;
    }

    // Plain mesh renderers only: skins are posed on the CPU and merged scenery has its own batch.
    public static bool CanBatch(MeshRenderer r) =>
        r.GetType() == typeof(MeshRenderer) && r.palette is null && r.batch is null && r.isActiveAndEnabled && !r.IsDestroyed
        && !r.gameObject.IsDestroyed && r.sharedMaterial is not null && r.DrawnMesh is { vertexCount: > 0 } m && m.triangles.Length > 0
        && m.vertexCount <= MaxVertices && r.GetComponent<StaticBatch>() is null;

    /// <summary>The parts of <paramref name="root"/> that may join a batch, each with the key of the batches it may join.</summary>
    public static void Collect(PaletteBatchRoot root, List<(MeshRenderer Renderer, (Material, int, int) Key)> into)
    {
        var group = root.GetComponentInParent<LodGroup>() ?? root.GetComponentsInChildren<LodGroup>().FirstOrDefault();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
            if (CanBatch(r)) into.Add((r, (r.sharedMaterial!, r.gameObject.layer, RoleOf(r, group))));
    }

    /// <summary>Packs parts of one key into batches of at most <see cref="PaletteBatch.MaxMembers"/>; a part left alone is not batched.</summary>
    public static void Pack(List<MeshRenderer> parts, Material material, int layer, PaletteBatchRoot? owner, List<PaletteBatch> into)
    {
        for (int start = 0; start < parts.Count;)
        {
            int end = start, verts = 0;
            while (end < parts.Count && end - start < PaletteBatch.MaxMembers && verts + parts[end].DrawnMesh!.vertexCount <= MaxVertices)
                verts += parts[end++].DrawnMesh!.vertexCount;
            if (end - start >= 2) into.Add(Merge(parts.GetRange(start, end - start), material, layer, owner));
            start = Math.Max(end, start + 1);
        }
    }

    private static PaletteBatch Merge(List<MeshRenderer> parts, Material material, int layer, PaletteBatchRoot? owner)
    {
        var merged = MergedMeshArrays.For(parts);
        var uv2 = new Vector2[merged.Vertices.Length];
        int v0 = 0, t0 = 0;
        for (int p = 0; p < parts.Count; p++)
        {
            var m = parts[p].DrawnMesh!;
            Array.Copy(m.vertices, 0, merged.Vertices, v0, m.vertexCount);
            for (int i = 0; i < m.vertexCount; i++)
            {
                merged.Normals[v0 + i] = i < m.normals.Length ? m.normals[i] : Vector3.UnitY;
                merged.CopyUvAndColour(m, i, v0 + i);
                uv2[v0 + i] = new Vector2(p, 0f);
            }
            var tri = m.triangles;
            for (int t = 0; t < tri.Length; t++) merged.Triangles[t0 + t] = v0 + tri[t];
            v0 += m.vertexCount;
            t0 += tri.Length;
        }
        return new PaletteBatch(material, layer, merged.ToMesh($"Palette Batch ({material.name})", uv2), [.. parts], owner);
    }
}
