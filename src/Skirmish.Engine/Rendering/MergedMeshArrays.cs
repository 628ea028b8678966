using System.Numerics;
using Skirmish.Engine.Mathematics;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// The vertex and index arrays of one mesh merged from several renderers' meshes, sized for all of
/// them; the batchers fill the positions, normals and indices their own way and share the rest.
/// </summary>
internal sealed class MergedMeshArrays
{
    public readonly Vector3[] Vertices;
    public readonly Vector3[] Normals;
    public readonly Vector2[] Uv;
    /// <summary>Null when no part has vertex colours.</summary>
    public readonly Color[]? Colors;
    public readonly int[] Triangles;

    private MergedMeshArrays(int vertexCount, int indexCount, bool colours)
    {
        Vertices = new Vector3[vertexCount];
        Normals = new Vector3[vertexCount];
        Uv = new Vector2[vertexCount];
        Colors = colours ? new Color[vertexCount] : null;
        Triangles = new int[indexCount];
    }

    public static MergedMeshArrays For(List<MeshRenderer> parts)
    {
        int vertexCount = 0, indexCount = 0;
        bool anyColours = false;
        foreach (var r in parts)
        {
            var m = r.DrawnMesh!;
            vertexCount += m.vertexCount;
            indexCount += m.triangles.Length;
            anyColours |= m.colors is not null;
        }
        return new MergedMeshArrays(vertexCount, indexCount, anyColours);
    }

    /// <summary>Vertex <paramref name="i"/>'s texture coordinate and colour of <paramref name="m"/> into slot <paramref name="at"/> (white where the part has none).</summary>
    public void CopyUvAndColour(Mesh m, int i, int at)
    {
        Uv[at] = i < m.uv.Length ? m.uv[i] : default;
        if (Colors is not null) Colors[at] = m.colors is { } c && i < c.Length ? c[i] : Color.white;
    }

    public Mesh ToMesh(string name, Vector2[]? uv2 = null)
    {
        var mesh = new Mesh(name) { vertices = Vertices, normals = Normals, uv = Uv, uv2 = uv2 ?? [], colors = Colors };
        mesh.triangles = Triangles;
        return mesh;
    }
}
