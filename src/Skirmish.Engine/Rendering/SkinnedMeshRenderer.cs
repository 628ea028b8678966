using Skirmish.Engine.Physics;
using System.Numerics;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// A mesh bent by bones: each vertex follows one bone (rigid skinning, enough for procedural rigs).
/// <see cref="Bake"/> writes the posed mesh, in this renderer's local space, into <see cref="DrawnMesh"/>.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    private Mesh? posed;
    private Matrix4x4[] boneMatrices = [];

    public Mesh? sharedMesh { get; set; }

    /// <summary>The bone transforms, indexed by <see cref="boneIndices"/>.</summary>
    public Scene.Transform[] bones { get; set; } = [];

    /// <summary>For each vertex of <see cref="sharedMesh"/>, the bone it follows.</summary>
    public int[] boneIndices { get; set; } = [];

    /// <summary>For each bone, the mesh-to-bone matrix at the rest pose.</summary>
    public Matrix4x4[] bindposes { get; set; } = [];

    public override Mesh? DrawnMesh => posed ?? sharedMesh;

    public override Bounds bounds
    {
        get
        {
            var m = DrawnMesh;
            return m is null ? new Bounds(transform.position, default) : m.bounds.Transform(transform.localToWorldMatrix);
        }
    }

    /// <summary>Poses the mesh from the bones' current transforms. Allocates only the first time.</summary>
    public void Bake()
    {
        var src = sharedMesh;
        if (src is null) return;
        if (boneIndices.Length != src.vertexCount || bindposes.Length != bones.Length) return;
        posed ??= new Mesh(src.name + " (posed)");
        if (posed.vertexCount != src.vertexCount)
        {
            posed.vertices = (Vector3[])src.vertices.Clone();
            posed.normals = (Vector3[])src.normals.Clone();
            posed.uv = src.uv;
            posed.colors = src.colors;
            posed.triangles = src.triangles;
        }
        if (boneMatrices.Length != bones.Length) boneMatrices = new Matrix4x4[bones.Length];
        var toLocal = transform.worldToLocalMatrix;
        for (int b = 0; b < bones.Length; b++)
            boneMatrices[b] = bindposes[b] * (bones[b] is { } t ? t.localToWorldMatrix : Matrix4x4.Identity) * toLocal;

        var sv = src.vertices; var sn = src.normals;
        var dv = posed.vertices; var dn = posed.normals;
        for (int i = 0; i < sv.Length; i++)
        {
            int b = boneIndices[i];
            if ((uint)b >= (uint)boneMatrices.Length) { dv[i] = sv[i]; continue; }
            ref var m = ref boneMatrices[b];
            dv[i] = Vector3.Transform(sv[i], m);
            if (i < sn.Length && i < dn.Length) dn[i] = Vector3.Normalize(Vector3.TransformNormal(sn[i], m));
        }
        posed.MarkChanged();
    }
}
