using System.Numerics;
using Raylib_cs;

namespace Skirmish.Client.Rendering;

/// <summary>One lit surface program (highlights or not, rigid parts or palette, a number of light slots) and its uniform locations; setters skip values that did not change.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly int emission, tiling, smoothness, unlit, viewPos, ambient, sunDir, sunColor;
    private readonly int lightPos, lightColor, lightDir, fogColor, fogRange;
    private Vector3 lastEmission = new(float.NaN);
    private Vector2 lastTiling = new(float.NaN);
    private float lastSmooth = float.NaN;
    private int lastUnlit = -1;
    private ulong lastLights = ulong.MaxValue;

    // Slots beyond a draw's lights: far below the world, of no colour and a metre's reach, so they add exactly nothing.
    private static readonly Vector4 NoLightPos = new(0f, -1e6f, 0f, 1f);
    private readonly Vector4[] padPos = new Vector4[Shaders.MaxLights], padColor = new Vector4[Shaders.MaxLights], padDir = new Vector4[Shaders.MaxLights];

    public LitShader(bool specular = true, bool palette = false, int lightSlots = Shaders.MaxLights)
    {
        LightSlots = Math.Clamp(lightSlots, 0, Shaders.MaxLights);
        Shader = Raylib.LoadShaderFromMemory(palette ? Shaders.LitPaletteVertex : Shaders.LitVertex, Shaders.LitFragmentFor(specular, LightSlots));
        if (Shader.Id == 0) throw new InvalidOperationException("The lit shader did not compile.");
        int Loc(string n) => Raylib.GetShaderLocation(Shader, n);
        emission = Loc("emission"); tiling = Loc("tiling"); smoothness = Loc("smoothness"); unlit = Loc("unlit");
        viewPos = Loc("viewPos"); ambient = Loc("ambient"); sunDir = Loc("sunDir"); sunColor = Loc("sunColor");
        lightPos = Loc("lightPos"); lightColor = Loc("lightColor"); lightDir = Loc("lightDir");
        fogColor = Loc("fogColor"); fogRange = Loc("fogRange");
        if (LightSlots > 0 && (lightPos < 0 || lightColor < 0)) throw new InvalidOperationException($"The lit shader for {LightSlots} lights draws none of them.");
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

    /// <summary>How many lights this program draws.</summary>
    public int LightSlots { get; }

    /// <summary>The frame and camera this program's scene values were last set for (see <see cref="SetScene"/>).</summary>
    public int SceneStamp { get; set; } = -1;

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

    /// <summary>Uploads <paramref name="count"/> lights (at most <see cref="LightSlots"/>) and fills the remaining slots with no light.</summary>
    public void SetLights(int count, Vector4* pos, Vector4* color, Vector4* dir)
    {
        int slots = LightSlots;
        if (slots == 0) return;
        count = Math.Clamp(count, 0, slots);
        new ReadOnlySpan<Vector4>(pos, count).CopyTo(padPos);
        new ReadOnlySpan<Vector4>(color, count).CopyTo(padColor);
        new ReadOnlySpan<Vector4>(dir, count).CopyTo(padDir);
        padPos.AsSpan(count, slots - count).Fill(NoLightPos);
        padColor.AsSpan(count, slots - count).Clear();
        padDir.AsSpan(count, slots - count).Clear();
        fixed (Vector4* pp = padPos, pc = padColor, pd = padDir)
        {
            Raylib.SetShaderValueV(Shader, lightPos, pp, ShaderUniformDataType.Vec4, slots);
            Raylib.SetShaderValueV(Shader, lightColor, pc, ShaderUniformDataType.Vec4, slots);
            Raylib.SetShaderValueV(Shader, lightDir, pd, ShaderUniformDataType.Vec4, slots);
        }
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
