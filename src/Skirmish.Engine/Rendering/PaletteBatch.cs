using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// Rigid parts of one material merged into one mesh that keeps each vertex in its part's own space,
/// with the part's index in <see cref="Mesh.uv2"/>; one draw places every part by its entry in
/// <see cref="Palette"/>. A part hidden, culled or destroyed gets a zero matrix, so it collapses to
/// nothing. Should a part change its mesh, material or layer, the batch breaks for good and its
/// parts draw one by one until the world merges them again.
/// </summary>
public sealed class PaletteBatch
{
    /// <summary>Parts per batch at most: two matrices each stay well inside a vertex shader's uniforms.</summary>
    public const int MaxMembers = 64;

    private readonly MeshRenderer[] members;
    private readonly Mesh[] meshes;
    private readonly int[] versions;

    internal PaletteBatch(Material material, int layer, Mesh mesh, MeshRenderer[] members, PaletteBatchRoot? owner)
    {
        this.material = material;
        this.layer = layer;
        this.mesh = mesh;
        this.members = members;
        Owner = owner;
        meshes = new Mesh[members.Length];
        versions = new int[members.Length];
        Palette = new Matrix4x4[members.Length];
        PartBounds = new Bounds[members.Length];
        FirstIndex = new int[members.Length + 1];
        for (int i = 0; i < members.Length; i++) FirstIndex[i + 1] = FirstIndex[i] + members[i].DrawnMesh!.triangles.Length;
        for (int i = 0; i < members.Length; i++)
        {
            meshes[i] = members[i].DrawnMesh!;
            versions[i] = meshes[i].Version;
            members[i].palette = this;
        }
    }

    public Material material { get; }
    public int layer { get; }

    /// <summary>The merged geometry, each part in its own space.</summary>
    public Mesh mesh { get; }

    /// <summary>The root whose figure this is; null for a pool shared by many objects.</summary>
    internal PaletteBatchRoot? Owner { get; }

    public ReadOnlySpan<MeshRenderer> Members => members;

    /// <summary>Each part's world matrix as last written, zero where it is not drawn.</summary>
    public Matrix4x4[] Palette { get; }

    /// <summary>Where each part's triangles start in the merged index list (parts lie in order; the last entry is the total), so a draw can cover just a run of parts.</summary>
    public int[] FirstIndex { get; }

    /// <summary>Each drawn part's world box as last written.</summary>
    public Bounds[] PartBounds { get; }

    /// <summary>False once a part changed; the batch is then never drawn again.</summary>
    public bool intact { get; private set; } = true;

    /// <summary>Whether part <paramref name="i"/> should be drawn: alive, on, and not hidden by its level-of-detail group.</summary>
    public bool IsShown(int i)
    {
        var r = members[i];
        return !r.IsDestroyed && !r.gameObject.IsDestroyed && r.isActiveAndEnabled && !r.hiddenByGroup;
    }

    /// <summary>True when every part is destroyed, so the batch is only dead weight.</summary>
    public bool Empty
    {
        get
        {
            foreach (var r in members)
                if (!r.IsDestroyed && !r.gameObject.IsDestroyed) return false;
            return true;
        }
    }

    /// <summary>Breaks the batch when a living part no longer has the mesh, material or layer it was merged with; false once broken.</summary>
    public bool Check()
    {
        if (!intact) return false;
        for (int i = 0; i < members.Length; i++)
        {
            var r = members[i];
            if (r.IsDestroyed || r.gameObject.IsDestroyed) continue;
            if (!ReferenceEquals(r.DrawnMesh, meshes[i]) || meshes[i].Version != versions[i] || !ReferenceEquals(r.sharedMaterial, material)
                || r.gameObject.layer != layer)
            {
                Break();
                return false;
            }
        }
        return true;
    }

    internal void Break()
    {
        if (!intact) return;
        intact = false;
        foreach (var r in members)
            if (ReferenceEquals(r.palette, this)) r.palette = null;
    }

    /// <summary>
    /// Writes every shown part's world matrix (from <paramref name="worldOf"/>, by default its
    /// transform) whose world box passes <paramref name="visible"/>, and a zero matrix for the rest.
    /// Returns how many parts are drawn and the box around them.
    /// </summary>
    public int WritePalette(Func<Transform, Matrix4x4>? worldOf, Func<Bounds, bool>? visible, out Bounds drawn)
    {
        int count = 0;
        drawn = default;
        for (int i = 0; i < members.Length; i++)
        {
            Palette[i] = default;
            if (!IsShown(i)) continue;
            var t = members[i].transform;
            var m = worldOf is null ? t.localToWorldMatrix : worldOf(t);
            var b = meshes[i].bounds.Transform(m);
            if (visible is not null && !visible(b)) continue;
            Palette[i] = m;
            PartBounds[i] = b;
            if (count++ == 0) drawn = b;
            else drawn = Bounds.FromMinMax(Vector3.Min(drawn.min, b.min), Vector3.Max(drawn.max, b.max));
        }
        return count;
    }

    /// <summary>Where the merged vertex <paramref name="i"/> lands under the current palette: what the shader computes, on the CPU.</summary>
    public Vector3 WorldVertex(int i) => Vector3.Transform(mesh.vertices[i], Palette[PartOf(i)]);

    /// <summary>The part the merged vertex <paramref name="i"/> belongs to.</summary>
    public int PartOf(int i) => (int)(mesh.uv2[i].X + 0.5f);
}
