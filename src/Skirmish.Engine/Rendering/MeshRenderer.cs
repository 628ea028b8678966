using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with <see cref="Renderer.sharedMaterial"/>.</summary>
public class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    /// <summary>The mesh to draw: the filter's, looked up once and kept.</summary>
    public virtual Mesh? DrawnMesh
    {
        get
        {
            if (filter is null || filter.IsDestroyed) filter = GetComponent<MeshFilter>();
            return filter?.sharedMesh;
        }
    }

    public override Bounds bounds => DrawnMesh is { } m ? m.bounds.Transform(transform.localToWorldMatrix) : new Bounds(transform.position, default);
}
