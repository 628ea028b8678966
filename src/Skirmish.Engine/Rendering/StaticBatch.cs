using System.Numerics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// One merged mesh standing in for several unmoving renderers of one material. The sources keep
/// their colliders and names and are only left undrawn while the batch holds. Should one of them
/// move, change its mesh or material, or be disabled or destroyed, the batch breaks for good and
/// the sources that remain draw one by one again, so what is drawn never goes stale.
/// </summary>
public sealed class StaticBatch : Component
{
    private (MeshRenderer Renderer, Mesh Mesh, int Version, Material Material, Matrix4x4 Pose)[] sources = [];

    internal MeshRenderer? Combined { get; private set; }

    /// <summary>False once a source changed; the batch is then never drawn again.</summary>
    public bool intact { get; private set; } = true;

    /// <summary>The renderers merged into this batch.</summary>
    public IEnumerable<MeshRenderer> Sources => sources.Select(s => s.Renderer);

    internal void Init(MeshRenderer combined, List<MeshRenderer> parts)
    {
        Combined = combined;
        sources = new (MeshRenderer, Mesh, int, Material, Matrix4x4)[parts.Count];
        for (int i = 0; i < parts.Count; i++)
        {
            var r = parts[i];
            var mesh = r.DrawnMesh!;
            sources[i] = (r, mesh, mesh.Version, r.sharedMaterial!, r.transform.localToWorldMatrix);
            r.batch = this;
        }
        combined.batch = this;
    }

    /// <summary>Whether the merged mesh is drawn in place of its sources this frame.</summary>
    internal bool Drawn => intact && gameObject.Context.Rendering.StaticBatching;

    /// <summary>Breaks the batch if a source is no longer as it was merged.</summary>
    internal void Check()
    {
        if (!intact) return;
        foreach (var s in sources)
        {
            var r = s.Renderer;
            if (r.IsDestroyed || !r.isActiveAndEnabled || !ReferenceEquals(r.DrawnMesh, s.Mesh) || s.Mesh.Version != s.Version
                || !ReferenceEquals(r.sharedMaterial, s.Material) || r.transform.localToWorldMatrix != s.Pose)
            {
                Break();
                return;
            }
        }
    }

    private void Break()
    {
        intact = false;
        foreach (var s in sources)
            if (ReferenceEquals(s.Renderer.batch, this)) s.Renderer.batch = null;
        if (Combined is null) return;
        Combined.batch = null;
        Combined.enabled = false;
    }

    protected internal override void OnEnable() => gameObject.Context.Rendering.Add(this);

    protected internal override void OnDisable()
    {
        gameObject.Context.Rendering.Remove(this);
        if (intact) Break();
    }
}
