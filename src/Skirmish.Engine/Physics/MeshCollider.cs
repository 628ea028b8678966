using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Skirmish.Engine.Physics.Internal;

namespace Skirmish.Engine.Physics;

/// <summary>
/// A triangle mesh for terrain and buildings. Meant for static scenery (no body) or kinematic bodies; it
/// adds no mass to a dynamic body.
/// </summary>
public sealed class MeshCollider : Collider
{
    private PhysicsMesh? mesh;

    public PhysicsMesh? sharedMesh
    {
        get => mesh;
        set { mesh = value; ShapeChanged(); }
    }

    internal override void BuildShapes(in ShapeBuildContext context, List<RigidBodyShape> shapes)
    {
        if (mesh is null || mesh.TriangleCount == 0) return;
        var vertices = new JVector[mesh.Vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            var p = context.Position + Vector3.Transform((mesh.Vertices[i] + center) * context.Scale, context.Rotation);
            vertices[i] = Internal.Convert.ToJ(p);
        }
        var triangles = new TriangleMesh(vertices, mesh.Indices, ignoreDegenerated: true);
        for (int i = 0; i < triangles.Indices.Length; i++)
            shapes.Add(new ColliderTriangleShape(context.Registration, triangles, i));
    }
}
