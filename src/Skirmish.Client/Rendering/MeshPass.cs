using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Skirmish.Client.Rendering;

/// <summary>
/// Draws many meshes with one shader kept bound. Raylib's DrawMesh unbinds the shader, texture and
/// vertex array after every mesh; under a software GL each rebind re-validates the whole pipeline,
/// which cost more than the triangles of a small mesh. The matrices are the ones DrawMesh sends.
/// </summary>
internal sealed unsafe class MeshPass
{
    private Shader shader;
    private int locMvp, locModel, locNormal, locDiffuse;
    private Matrix4x4 view, projection, transform;
    private Vector4 lastDiffuse;
    private bool open;

    /// <summary>Flushes raylib's own batch, binds <paramref name="with"/> and takes this camera's matrices.</summary>
    public void Begin(Shader with)
    {
        Rlgl.DrawRenderBatchActive();
        view = Rlgl.GetMatrixModelview();
        projection = Rlgl.GetMatrixProjection();
        transform = Rlgl.GetMatrixTransform();
        open = true;
        shader = default;
        Use(with);
    }

    /// <summary>Switches the pass to another program (of the same kind of uniforms) for the draws that follow.</summary>
    public void Use(Shader with)
    {
        if (shader.Id == with.Id && shader.Id != 0) return;
        shader = with;
        locMvp = with.Locs[(int)ShaderLocationIndex.MatrixMvp];
        locModel = with.Locs[(int)ShaderLocationIndex.MatrixModel];
        locNormal = with.Locs[(int)ShaderLocationIndex.MatrixNormal];
        locDiffuse = with.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        Rlgl.EnableShader(with.Id);
        int slot = 0;
        int sampler = with.Locs[(int)ShaderLocationIndex.MapAlbedo];
        if (sampler >= 0) Rlgl.SetUniform(sampler, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        lastDiffuse = new Vector4(float.NaN);
    }

    /// <summary>One mesh with <paramref name="texture"/> tinted by <paramref name="tint"/> at <paramref name="model"/> (raylib's convention).</summary>
    public void Draw(RMesh mesh, uint texture, Color tint, in Matrix4x4 model)
    {
        // Uploading a texture or mesh on first use may have bound something else meanwhile.
        Rlgl.EnableShader(shader.Id);
        var diffuse = new Vector4(tint.R / 255f, tint.G / 255f, tint.B / 255f, tint.A / 255f);
        if (locDiffuse >= 0 && diffuse != lastDiffuse)
        {
            Rlgl.SetUniform(locDiffuse, &diffuse, (int)ShaderUniformDataType.Vec4, 1);
            lastDiffuse = diffuse;
        }
        var matModel = Raymath.MatrixMultiply(model, transform);
        if (locModel >= 0) Rlgl.SetUniformMatrix(locModel, matModel);
        if (locNormal >= 0) Rlgl.SetUniformMatrix(locNormal, Raymath.MatrixTranspose(Raymath.MatrixInvert(matModel)));
        if (locMvp >= 0) Rlgl.SetUniformMatrix(locMvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(matModel, view), projection));
        Rlgl.EnableTexture(texture);
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    /// <summary>
    /// Matrices of a palette draw, in raylib's convention: the parts' model matrices with this pass's
    /// transform applied and their normal matrices, as <see cref="Draw"/> would send them one by one.
    /// </summary>
    public void PaletteMatrices(in Matrix4x4 model, out Matrix4x4 matModel, out Matrix4x4 matNormal)
    {
        matModel = Raymath.MatrixMultiply(model, transform);
        matNormal = Raymath.MatrixTranspose(Raymath.MatrixInvert(matModel));
    }

    /// <summary>
    /// A run of a merged mesh's indices (<paramref name="firstIndex"/>, <paramref name="indexCount"/>)
    /// whose vertices pick their matrices from <paramref name="models"/> and <paramref name="normals"/>.
    /// </summary>
    public void DrawPalette(RMesh mesh, uint texture, Color tint, LitShader palette, Matrix4x4* models, Matrix4x4* normals, int count, int firstIndex, int indexCount)
    {
        Rlgl.EnableShader(shader.Id);
        var diffuse = new Vector4(tint.R / 255f, tint.G / 255f, tint.B / 255f, tint.A / 255f);
        if (locDiffuse >= 0 && diffuse != lastDiffuse)
        {
            Rlgl.SetUniform(locDiffuse, &diffuse, (int)ShaderUniformDataType.Vec4, 1);
            lastDiffuse = diffuse;
        }
        Rlgl.SetUniformMatrix(palette.ViewProjLoc, Raymath.MatrixMultiply(view, projection));
        Rlgl.SetUniformMatrices(palette.PaletteLoc, models, count);
        Rlgl.SetUniformMatrices(palette.PaletteNormalLoc, normals, count);
        Rlgl.EnableTexture(texture);
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(firstIndex, indexCount, null);
        else Rlgl.DrawVertexArray(firstIndex, indexCount);
    }

    /// <summary>Leaves GL as raylib expects it after its own DrawMesh.</summary>
    public void End()
    {
        if (!open) return;
        open = false;
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }
}
