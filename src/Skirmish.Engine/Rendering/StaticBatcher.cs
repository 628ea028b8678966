using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Rendering;

/// <summary>Merges the unmoving meshes under a <see cref="StaticBatchRoot"/> per material and per square of the ground.</summary>
internal static class StaticBatcher
{
    /// <summary>
    /// Side of the ground squares merged together, in metres: large enough to save most draws, small
    /// enough that culling still drops what is out of view and each batch's few nearest lamps light it.
    /// </summary>
    public const float CellSize = 32f;

    /// <summary>Vertices of one batch at most, so it stays indexed with 16 bits.</summary>
    public const int MaxVertices = 65535;

    public static List<StaticBatch> Build(StaticBatchRoot root)
    {
        var groups = new Dictionary<(Material, int, int), List<MeshRenderer>>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!CanBatch(r)) continue;
            var c = r.bounds.center;
            var key = (r.sharedMaterial!, (int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        var batches = new List<StaticBatch>();
        var toRoot = root.transform.worldToLocalMatrix;
        foreach (var (key, list) in groups)
        {
            for (int start = 0; start < list.Count;)
            {
                int end = start, verts = 0;
                while (end < list.Count && verts + list[end].DrawnMesh!.vertexCount <= MaxVertices) verts += list[end++].DrawnMesh!.vertexCount;
                if (end == start) end++; // one mesh over the limit on its own is drawn as it is
                if (end - start >= 2) batches.Add(Merge(root, key.Item1, list.GetRange(start, end - start), toRoot));
                start = end;
            }
        }
        return batches;
    }

    // Plain mesh renderers that nothing moves: no body above them, no level of detail, no skin, and not destroyed or off.
    private static bool CanBatch(MeshRenderer r) =>
        r.GetType() == typeof(MeshRenderer) && r.batch is null && r.isActiveAndEnabled && !r.IsDestroyed && !r.gameObject.IsDestroyed
        && r.sharedMaterial is not null && r.DrawnMesh is { vertexCount: > 0 } m && m.triangles.Length > 0 && m.vertexCount <= MaxVertices
        && r.GetComponentInParent<Rigidbody>() is null && r.GetComponentInParent<LodGroup>() is null
        && r.GetComponent<StaticBatch>() is null;

    private static StaticBatch Merge(StaticBatchRoot root, Material material, List<MeshRenderer> parts, Matrix4x4 toRoot)
    {
        var merged = MergedMeshArrays.For(parts);
        var triangles = merged.Triangles;
        int v0 = 0, t0 = 0;
        foreach (var r in parts)
        {
            var m = r.DrawnMesh!;
            var pose = r.transform.localToWorldMatrix * toRoot;
            // Normals go through the inverse transpose, so scaled boxes keep square-on normals.
            var normalPose = Matrix4x4.Invert(pose, out var inv) ? Matrix4x4.Transpose(inv) : pose;
            bool mirrored = pose.GetDeterminant() < 0f;
            for (int i = 0; i < m.vertexCount; i++)
            {
                merged.Vertices[v0 + i] = Vector3.Transform(m.vertices[i], pose);
                merged.Normals[v0 + i] = i < m.normals.Length ? VectorMath.NormalizeSafe(Vector3.TransformNormal(m.normals[i], normalPose)) : Vector3.UnitY;
                merged.CopyUvAndColour(m, i, v0 + i);
            }
            var tri = m.triangles;
            for (int t = 0; t < tri.Length; t += 3)
            {
                triangles[t0 + t] = v0 + tri[t];
                triangles[t0 + t + 1] = v0 + (mirrored ? tri[t + 2] : tri[t + 1]);
                triangles[t0 + t + 2] = v0 + (mirrored ? tri[t + 1] : tri[t + 2]);
            }
            v0 += m.vertexCount;
            t0 += tri.Length;
        }
        var mesh = merged.ToMesh($"Static Batch ({material.name})");

        var go = new GameObject($"Static Batch ({material.name})", root.transform);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.Identity;
        go.transform.localScale = Vector3.One;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        var batch = go.AddComponent<StaticBatch>();
        batch.Init(renderer, parts);
        return batch;
    }
}
