using System.Numerics;
using Raylib_cs;

namespace Skirmish.Client.Rendering;

/// <summary>The lit surface shader and its uniform locations; setters skip values that did not change.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly int emission, tiling, smoothness, unlit, viewPos, ambient, sunDir, sunColor;
    private readonly int lightCount, lightPos, lightColor, lightDir, fogColor, fogRange;
    private Vector3 lastEmission = new(float.NaN);
    private Vector2 lastTiling = new(float.NaN);
    private float lastSmooth = float.NaN;
    private int lastUnlit = -1;
    private ulong lastLights = ulong.MaxValue;

    public LitShader(bool specular = true, bool palette = false)
    {
        Shader = Raylib.LoadShaderFromMemory(palette ? Shaders.LitPaletteVertex : Shaders.LitVertex, Shaders.LitFragmentFor(specular));
        if (Shader.Id == 0) throw new InvalidOperationException("The lit shader did not compile.");
        int Loc(string n) => Raylib.GetShaderLocation(Shader, n);
        emission = Loc("emission"); tiling = Loc("tiling"); smoothness = Loc("smoothness"); unlit = Loc("unlit");
        viewPos = Loc("viewPos"); ambient = Loc("ambient"); sunDir = Loc("sunDir"); sunColor = Loc("sunColor");
        lightCount = Loc("lightCount"); lightPos = Loc("lightPos"); lightColor = Loc("lightColor"); lightDir = Loc("lightDir");
        fogColor = Loc("fogColor"); fogRange = Loc("fogRange");
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Loc("matModel");
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Loc("matNormal");
        Shader.Locs[(int)ShaderLocationIndex.VectorView] = viewPos;
        if (palette)
        {
            PaletteLoc = Loc("palette");
            PaletteNormalLoc = Loc("paletteNormal");
            ViewProjLoc = Loc("viewProj");
            if (PaletteLoc < 0 || PaletteNormalLoc < 0 || ViewProjLoc < 0) throw new InvalidOperationException("The palette shader lacks its matrices.");
        }
    }

    public Shader Shader { get; }

    /// <summary>For the palette variant: where the parts' model and normal matrices and the view-projection go.</summary>
    public int PaletteLoc { get; } = -1;
    public int PaletteNormalLoc { get; } = -1;
    public int ViewProjLoc { get; } = -1;

    public void SetScene(Vector3 view, Vector3 amb, Vector3 sunDirection, Vector3 sunRgb, Vector3 fogRgb, Vector2 fog)
    {
        Set3(viewPos, view); Set3(ambient, amb); Set3(sunDir, sunDirection); Set3(sunColor, sunRgb);
        Set3(fogColor, fogRgb);
        Raylib.SetShaderValue(Shader, fogRange, &fog, ShaderUniformDataType.Vec2);
    }

    public void SetSurface(Vector3 emit, Vector2 tile, float smooth, bool isUnlit)
    {
        if (emit != lastEmission) { Set3(emission, emit); lastEmission = emit; }
        if (tile != lastTiling) { Raylib.SetShaderValue(Shader, tiling, &tile, ShaderUniformDataType.Vec2); lastTiling = tile; }
        if (smooth != lastSmooth) { Raylib.SetShaderValue(Shader, smoothness, &smooth, ShaderUniformDataType.Float); lastSmooth = smooth; }
        int u = isUnlit ? 1 : 0;
        if (u != lastUnlit) { Raylib.SetShaderValue(Shader, unlit, &u, ShaderUniformDataType.Int); lastUnlit = u; }
    }

    public void SetLights(int count, Vector4* pos, Vector4* color, Vector4* dir)
    {
        Raylib.SetShaderValue(Shader, lightCount, &count, ShaderUniformDataType.Int);
        if (count == 0) return;
        Raylib.SetShaderValueV(Shader, lightPos, pos, ShaderUniformDataType.Vec4, count);
        Raylib.SetShaderValueV(Shader, lightColor, color, ShaderUniformDataType.Vec4, count);
        Raylib.SetShaderValueV(Shader, lightDir, dir, ShaderUniformDataType.Vec4, count);
    }

    /// <summary>True when <paramref name="set"/> differs from the light set uploaded last, and remembers it.</summary>
    public bool LightsChanged(ulong set)
    {
        if (set == lastLights) return false;
        lastLights = set;
        return true;
    }

    /// <summary>Forget cached values (another program may have been bound in between).</summary>
    public void Invalidate()
    {
        lastLights = ulong.MaxValue;
        lastEmission = new(float.NaN);
        lastTiling = new(float.NaN);
        lastSmooth = float.NaN;
        lastUnlit = -1;
    }

    private void Set3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
