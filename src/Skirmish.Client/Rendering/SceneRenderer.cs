using System.Numerics;
using Raylib_cs;
using Skirmish.Engine.Core;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using ECamera = Skirmish.Engine.Rendering.Camera;
using EMaterial = Skirmish.Engine.Rendering.Material;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Skirmish.Client.Rendering;

/// <summary>
/// Draws a context's cameras in depth order: clear or sky, lit meshes culled by the view volume with
/// the nearest lights of each, then particles and trails. It only reads the scene.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private readonly GpuMeshCache meshes = new();
    private readonly TextureCache textures = new();
    private readonly LitShaderSet programs = new();
    // The current camera's scene values, set on each lit program the first time it draws for that camera.
    private int sceneStamp;
    private bool sceneSpecular;
    private Vector3 sceneEye, sceneAmbient, sceneSunDir, sceneSunRgb, sceneFogRgb;
    private Vector2 sceneFog;
    private readonly Shader sky;
    private readonly int skyView, skyTop, skyHorizon, skyGround, skySunDir, skySunColor, skyNight;
    private readonly EffectsRenderer effects;
    private readonly MeshPass pass = new();
    private readonly FlushPacer pacer = new(GlNative.Flush);
    private RMaterial material;
    private RMaterial skyMaterial;
    private readonly Skirmish.Engine.Rendering.Mesh skyDome = MeshGenerator.Sphere(1f, 32, 16);

    // Point and spot lights that can touch what this camera sees, in GL space.
    private const int MaxCandidates = 64;
    // A point light's "cone": no direction and an edge below -1, which lets every direction through.
    private static readonly Vector4 PointLightCone = new(0f, 0f, 0f, -2f);
    private readonly Vector4[] candPos = new Vector4[MaxCandidates], candColor = new Vector4[MaxCandidates], candDir = new Vector4[MaxCandidates];
    private int candidateCount;
    private readonly int[] chosen = new int[Shaders.MaxLights];
    private readonly float[] chosenDist = new float[Shaders.MaxLights];

    // This frame's visible meshes, sorted by material and mesh so repeats are drawn together.
    private struct Item
    {
        public Skirmish.Engine.Rendering.Mesh Mesh;
        public EMaterial Material;
        public Matrix4x4 Model;
        public ulong Lights;
    }

    private Item[] items = new Item[256];
    private long[] keys = new long[256];
    private int[] order = new int[256];
    // Materials that look the same draw together, even when each object was given its own copy.
    private readonly record struct Look(Skirmish.Engine.Mathematics.Color Color, Skirmish.Engine.Mathematics.Color Emission, TexturePattern Pattern,
        Skirmish.Engine.Mathematics.Color Secondary, Vector2 Tiling, Skirmish.Engine.Rendering.Texture2D? Texture, float Smoothness, bool Unlit, int Seed)
    {
        public Look(EMaterial m) : this(m.color, m.emission, m.pattern, m.pattern == TexturePattern.None ? default : m.secondaryColor, m.textureScale,
            m.mainTexture, m.smoothness, m.unlit, m.pattern == TexturePattern.None ? 0 : m.patternSeed) { }
    }

    private readonly Dictionary<Look, int> materialIds = new();
    private RenderTexture2D scaled;
    private readonly Vector4[] upPos = new Vector4[Shaders.MaxLights], upColor = new Vector4[Shaders.MaxLights], upDir = new Vector4[Shaders.MaxLights];

    public SceneRenderer()
    {
        material = Raylib.LoadMaterialDefault();
        sceneryBetween = (a, b) => physics is not null && physics.LineBlocked(a, b, LodGroup.IsScenery);
        interpolated = t => physics is not null ? physics.GetInterpolatedMatrix(t) : t.localToWorldMatrix;
        inView = b => viewFrustum.Intersects(b) && viewQuality.IsDrawn(b, viewEye, viewPixelsPerRadian);
        sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        int Loc(string n) => Raylib.GetShaderLocation(sky, n);
        skyView = Loc("viewPos"); skyTop = Loc("skyTop"); skyHorizon = Loc("skyHorizon"); skyGround = Loc("groundColor");
        skySunDir = Loc("sunDir"); skySunColor = Loc("sunColor"); skyNight = Loc("night");
        sky.Locs[(int)ShaderLocationIndex.MatrixModel] = Loc("matModel");
        skyMaterial = Raylib.LoadMaterialDefault();
        skyMaterial.Shader = sky;
        effects = new EffectsRenderer(textures);
    }

    public RenderStats Stats { get; } = new();

    public TextureCache Textures => textures;

    /// <summary>Whether figures hidden behind the map's scenery are left out (<see cref="LodGroup.Choose"/>).</summary>
    public bool OcclusionCulling { get; set; } = true;

    /// <summary>Whether the frame is flushed in pieces so the rasteriser starts early (<see cref="FlushPacer"/>).</summary>
    public bool PaceFlushes { get => pacer.Enabled; set => pacer.Enabled = value; }

    /// <summary>Whether a scene drawn below the window's size is copied up with a framebuffer blit (else drawn as a textured quad).</summary>
    public bool BlitUpscale { get; set; } = true;

    private Skirmish.Engine.Physics.PhysicsWorld? physics;

    public void Render(EngineContext ctx, int screenW, int screenH)
    {
        Stats.Reset();
        pacer.Reset();
        var world = ctx.Rendering;
        var cams = world.CamerasByDepth();
        if (cams.Count == 0) { Raylib.ClearBackground(Color.Black); return; }
        using var _ = ctx.Enter();
        physics = ctx.GetSystem<Skirmish.Engine.Physics.PhysicsWorld>();
        world.PrepareStaticBatches();
        world.PreparePaletteBatches();
        while (world.RetiredPaletteMeshes.TryDequeue(out var gone)) meshes.Release(gone);
        var q = world.Quality.Current;
        float scale = Math.Clamp(q.RenderScale, 0.25f, 1f);
        // Fewer pixels is what a software rasteriser gains most from; the HUD is drawn after, at full size.
        int w = Math.Max(1, (int)(screenW * scale)), h = Math.Max(1, (int)(screenH * scale));
        bool offscreen = w != screenW || h != screenH;
        if (offscreen)
        {
            if (scaled.Id == 0 || scaled.Texture.Width != w || scaled.Texture.Height != h)
            {
                if (scaled.Id != 0) Raylib.UnloadRenderTexture(scaled);
                scaled = Raylib.LoadRenderTexture(w, h);
                Raylib.SetTextureFilter(scaled.Texture, TextureFilter.Bilinear);
            }
            Raylib.BeginTextureMode(scaled);
        }
        Stats.Width = w; Stats.Height = h;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!cam.isActiveAndEnabled) continue;
            Stats.Cameras++;
            DrawCamera(world, cam, q, w, h, offscreen ? (float)w / screenW : 1f);
        }
        if (offscreen)
        {
            Raylib.EndTextureMode();
            // A whole-number scale (Low's half size) is doubled pixel for pixel: crisp, and the cheapest copy there is.
            bool sharp = screenW % w == 0 && screenH % h == 0 && screenW / w == screenH / h;
            if (!BlitUpscale || !GlNative.BlitToWindow(scaled.Id, w, h, screenW, screenH, sharp))
            {
                // Render textures are stored bottom-up.
                Raylib.DrawTexturePro(scaled.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, screenW, screenH), Vector2.Zero, 0f, Color.White);
            }
            Stats.DrawCalls++;
        }
    }

    private void DrawCamera(RenderWorld world, ECamera cam, QualityLevel q, int screenW, int screenH, float pixelScale)
    {
        var pr = cam.pixelRect;
        int vx = (int)(pr.x * pixelScale), vy = (int)(pr.y * pixelScale);
        int vw = Math.Max(1, (int)(pr.width * pixelScale)), vh = Math.Max(1, (int)(pr.height * pixelScale));
        var lighting = world.Lighting;
        bool partial = vx != 0 || vy != 0 || vw != screenW || vh != screenH;
        if (partial) Raylib.BeginScissorMode(vx, screenH - vy - vh, vw, vh);
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(GlFrame.ToRaylib(lighting.fogColor));
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(GlFrame.ToRaylib(cam.backgroundColor));
                break;
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                GlNative.ClearDepth();
                break;
        }

        var t = cam.transform;
        var eyeWorld = t.position;
        var eye = GlFrame.Point(eyeWorld);
        float far = MathF.Max(cam.nearClipPlane + 1f, MathF.Min(cam.farClipPlane, q.DrawDistanceFrom(eyeWorld.Y) * 1.05f));
        var camera3D = new Camera3D(eye, GlFrame.Point(t.position + t.forward), GlFrame.Point(t.up), cam.fieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera3D);
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(cam.fieldOfView * MathF.PI / 180f, (double)vw / vh, cam.nearClipPlane, far));

        var sun = world.Sun;
        var sunDir = sun is not null ? GlFrame.Point(sun.transform.forward) : new Vector3(0, -1, 0);
        var sunRgb = sun is not null ? GlFrame.Rgb(sun.color) * sun.intensity : Vector3.Zero;

        var fog = q.FogRange(lighting, cam.farClipPlane, eyeWorld.Y);
        sceneStamp++;
        sceneSpecular = q.Specular;
        (sceneEye, sceneAmbient, sceneSunDir, sceneSunRgb, sceneFogRgb, sceneFog) = (eye, GlFrame.Rgb(lighting.ambientLight), sunDir, sunRgb, GlFrame.Rgb(lighting.fogColor), fog);

        var frustum = cam.frustum;
        GatherLights(world, frustum, eyeWorld, q);
        DrawMeshes(world, cam, frustum, eyeWorld, q);
        // After the opaque scene: the depth test leaves the sky's costly pixels only where it shows.
        if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(lighting, eye, sunDir, sunRgb, far);

        effects.Draw(world, cam, Stats);
        Stats.Flushes = pacer.Flushes;
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, screenW, screenH);
        if (partial) Raylib.EndScissorMode();
    }

    private void DrawSky(SceneLighting lighting, Vector3 eye, Vector3 sunDir, Vector3 sunRgb, float far)
    {
        Set3(sky, skyView, eye);
        Set3(sky, skyTop, GlFrame.Rgb(lighting.skyTopColor));
        Set3(sky, skyHorizon, GlFrame.Rgb(lighting.skyHorizonColor));
        Set3(sky, skyGround, GlFrame.Rgb(lighting.fogColor) * 0.8f);
        Set3(sky, skySunDir, sunDir);
        var glow = sunRgb.LengthSquared() > 0f ? Vector3.Normalize(sunRgb) * 1.1f : Vector3.Zero;
        Set3(sky, skySunColor, glow);
        int night = lighting.sky == SkyStyle.Night ? 1 : 0;
        Raylib.SetShaderValue(sky, skyNight, &night, ShaderUniformDataType.Int);
        if (!meshes.TryGet(skyDome, out var gpu)) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        float r = far * 0.5f;
        var m = Matrix4x4.Transpose(Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(eye));
        Raylib.DrawMesh(gpu, skyMaterial, m);
        Stats.DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void GatherLights(RenderWorld world, in Frustum frustum, Vector3 eyeWorld, QualityLevel q)
    {
        candidateCount = 0;
        foreach (var l in world.Lights)
        {
            if (l.type == LightType.Directional || l.intensity <= 0f || l.range <= 0f) continue;
            var p = l.transform.position;
            var reach = new Bounds(p, new Vector3(l.range * 2f));
            if (!frustum.Intersects(reach) || !q.IsDrawn(reach, eyeWorld)) continue;
            // Light sets are bit masks over this list.
            if (candidateCount == MaxCandidates) break;
            int i = candidateCount++;
            candPos[i] = new Vector4(GlFrame.Point(p), l.range);
            candColor[i] = new Vector4(GlFrame.Rgb(l.color) * l.intensity, 0f);
            candDir[i] = l.type == LightType.Spot
                ? new Vector4(GlFrame.Point(l.transform.forward), MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f))
                : PointLightCone;
        }
        Stats.Lights = Math.Max(Stats.Lights, candidateCount);
    }

    private void DrawMeshes(RenderWorld world, ECamera cam, in Frustum frustum, Vector3 eyeWorld, QualityLevel q)
    {
        var renderers = world.Renderers;
        int mask = cam.cullingMask;
        var fallback = DefaultMaterial;
        if (materialIds.Count > 4096) materialIds.Clear();
        int lightCap = Math.Clamp(q.LightsPerObject, 0, Shaders.MaxLights);
        // Sizes are judged in window pixels, so a lower render scale does not also cull more.
        float pixelsPerRadian = QualityLevel.PixelsPerRadian(cam.pixelRect.height, cam.fieldOfView);
        world.ChooseLods(frustum, eyeWorld, q, pixelsPerRadian, physics is not null && OcclusionCulling ? sceneryBetween : null);
        int n = 0;
        for (int i = 0; i < renderers.Length; i++)
        {
            if (renderers[i] is not MeshRenderer r) continue;
            if ((mask & (1 << r.gameObject.layer)) == 0) continue;
            if (r.hiddenByGroup) { Stats.Culled++; continue; }
            if (r.hiddenByBatch || r.hiddenByPalette) continue;
            if (r is SkinnedMeshRenderer skin) skin.Bake();
            var mesh = r.DrawnMesh;
            if (mesh is null) continue;
            // Bodies that interpolate are drawn between their last two physics poses, so motion stays smooth at any frame rate.
            var m = physics is not null ? physics.GetInterpolatedMatrix(r.transform) : r.transform.localToWorldMatrix;
            var b = mesh.bounds.Transform(m);
            if (!frustum.Intersects(b) || !q.IsDrawn(b, eyeWorld, pixelsPerRadian)) { Stats.Culled++; continue; }
            var mat = r.sharedMaterial ?? fallback;
            if (!meshes.TryGet(mesh, out _, out int geometry)) continue;
            if (n == items.Length) Array.Resize(ref items, n * 2);
            if (n == keys.Length) { Array.Resize(ref keys, n * 2); Array.Resize(ref order, n * 2); }
            items[n] = new Item { Mesh = mesh, Material = mat, Model = GlFrame.Model(m), Lights = mat.unlit ? 0UL : ChooseLights(b, lightCap) };
            keys[n] = ((long)DistanceBand(eyeWorld, b) << 56) | ((long)IdOf(materialIds, new Look(mat)) << 32) | (uint)geometry;
            order[n] = n;
            n++;
        }
        // Nearer bands first, so the depth test turns away the pixels of what stands behind (the street
        // behind a facade); within a band the same look and geometry side by side, so surface uniforms
        // and lights change as seldom as possible.
        Array.Sort(keys, order, 0, n);
        pass.Begin(Program(palette: false, 0).Shader);
        for (int start = 0; start < n;)
        {
            int end = start + 1;
            while (end < n && keys[end] == keys[start]) end++;
            DrawRun(start, end);
            start = end;
        }
        pass.End();
        if (world.PaletteBatchesDrawn) DrawPalettes(world, mask, frustum, eyeWorld, q, pixelsPerRadian, lightCap);
    }

    // This view's state for the palette batches' tests, read by the cached delegates so a frame allocates nothing.
    private readonly Func<Skirmish.Engine.Scene.Transform, Matrix4x4> interpolated;
    private readonly Func<Bounds, bool> inView;
    private readonly Func<Vector3, Vector3, bool> sceneryBetween;
    private Frustum viewFrustum;
    private QualityLevel viewQuality = null!;
    private Vector3 viewEye;
    private float viewPixelsPerRadian;
    private readonly Matrix4x4[] paletteModels = new Matrix4x4[Shaders.PaletteSize], paletteNormals = new Matrix4x4[Shaders.PaletteSize];
    private readonly Matrix4x4[] uploadModels = new Matrix4x4[Shaders.PaletteSize], uploadNormals = new Matrix4x4[Shaders.PaletteSize];
    private readonly ulong[] partLights = new ulong[Shaders.PaletteSize], partReach = new ulong[Shaders.PaletteSize];

    // Each batch is culled part by part as its parts were one by one; the parts drawn are split by the
    // lights that reach them, so every part is lit by the same lights it would have had on its own.
    private void DrawPalettes(RenderWorld world, int mask, in Frustum frustum, Vector3 eyeWorld, QualityLevel q, float pixelsPerRadian, int lightCap)
    {
        var batches = world.PaletteBatches;
        if (batches.Count == 0) return;
        viewFrustum = frustum; viewQuality = q; viewEye = eyeWorld; viewPixelsPerRadian = pixelsPerRadian;
        var fallback = DefaultMaterial;
        bool begun = false;
        for (int bi = 0; bi < batches.Count; bi++)
        {
            var b = batches[bi];
            if (!b.intact || (mask & (1 << b.layer)) == 0) continue;
            int drawn = b.WritePalette(interpolated, inView, out _);
            if (drawn == 0) continue;
            if (!meshes.TryGetUnique(b.mesh, out var gpu)) continue;
            var mat = b.material ?? fallback;
            int parts = b.Members.Length;
            ulong pending = 0;
            for (int i = 0; i < parts; i++)
            {
                if (b.Palette[i] == default) continue;
                pending |= 1UL << i;
                partLights[i] = mat.unlit ? 0UL : ChooseLights(b.PartBounds[i], lightCap, out partReach[i]);
                if (mat.unlit) partReach[i] = 0;
                pass.PaletteMatrices(GlFrame.Model(b.Palette[i]), out paletteModels[i], out paletteNormals[i]);
            }
            if (!begun) { pass.Begin(Program(palette: true, 0).Shader); begun = true; }
            UseTexture(ref material, mat);
            while (pending != 0)
            {
                // Parts share a draw when the lights uploaded for it are, for each of them, exactly its own
                // among those that reach it: a light out of a part's reach adds nothing to its pixels.
                int seed = BitOperations.TrailingZeroCount(pending);
                ulong set = partLights[seed], forbidden = partReach[seed] & ~partLights[seed];
                int first = -1, last = -1;
                for (int i = 0; i < parts; i++)
                {
                    bool take = (pending & (1UL << i)) != 0;
                    if (take && i != seed)
                    {
                        ulong mine = partLights[i], union = set | mine;
                        take = (mine & forbidden) == 0 && (set & partReach[i] & ~mine) == 0 && BitOperations.PopCount(union) <= lightCap;
                        if (take) { set = union; forbidden |= partReach[i] & ~mine; }
                    }
                    uploadModels[i] = take ? paletteModels[i] : default;
                    uploadNormals[i] = take ? paletteNormals[i] : default;
                    if (!take) continue;
                    pending &= ~(1UL << i);
                    if (first < 0) first = i;
                    last = i;
                }
                var program = Program(palette: true, mat.unlit ? 0 : BitOperations.PopCount(set));
                pass.Use(program.Shader);
                SetSurface(program, mat);
                if (!mat.unlit) UploadLights(program, set);
                // Only the run from the first part drawn to the last: hidden parts outside it cost no vertices.
                int firstIndex = b.FirstIndex[first], indexCount = b.FirstIndex[last + 1] - firstIndex;
                fixed (Matrix4x4* pm = uploadModels, pn = uploadNormals)
                    pass.DrawPalette(gpu, material.Maps[0].Texture.Id, material.Maps[0].Color, program, pm, pn, last + 1, firstIndex, indexCount);
                Stats.DrawCalls++;
                Stats.Triangles += indexCount / 3;
                pacer.Drew(indexCount / 3);
            }
        }
        if (begun) pass.End();
    }

    // Bands of doubling distance from the eye to the box: 0 for under 1 m, then 1–3 m, 3–7 m, ... up to 15.
    private static int DistanceBand(Vector3 eye, in Bounds b)
    {
        return Math.Min(15, (int)MathF.Log2(MathF.Sqrt(b.SqrDistance(eye)) + 1f));
    }

    private static int IdOf<T>(Dictionary<T, int> ids, T key) where T : notnull
    {
        if (!ids.TryGetValue(key, out int id)) ids[key] = id = ids.Count;
        return id;
    }

    // One mesh in one material. Instanced draws were measured too: under a software rasteriser they
    // cost several times what the separate draws do, so copies are drawn one by one, back to back.
    private void DrawRun(int start, int end)
    {
        if (!meshes.TryGet(items[order[start]].Mesh, out var gpu)) return;
        for (int k = start; k < end; k++) DrawSingle(gpu, ref items[order[k]]);
    }

    private void DrawSingle(RMesh gpu, ref Item it)
    {
        var program = Program(palette: false, it.Material.unlit ? 0 : BitOperations.PopCount(it.Lights));
        pass.Use(program.Shader);
        UseSurface(program, ref material, it.Material);
        if (!it.Material.unlit) UploadLights(program, it.Lights);
        pass.Draw(gpu, material.Maps[0].Texture.Id, material.Maps[0].Color, it.Model);
        Stats.DrawCalls++;
        Stats.Triangles += gpu.TriangleCount;
        pacer.Drew(gpu.TriangleCount);
    }

    // The lit program for a draw of that many lights, with this camera's scene values.
    private LitShader Program(bool palette, int lights)
    {
        var p = programs.For(sceneSpecular, palette, lights);
        if (p.SceneStamp != sceneStamp)
        {
            p.SetScene(sceneEye, sceneAmbient, sceneSunDir, sceneSunRgb, sceneFogRgb, sceneFog);
            p.Invalidate();
            p.SceneStamp = sceneStamp;
        }
        return p;
    }

    private void UseSurface(LitShader shader, ref RMaterial target, EMaterial mat)
    {
        UseTexture(ref target, mat);
        SetSurface(shader, mat);
    }

    private void UseTexture(ref RMaterial target, EMaterial mat)
    {
        var tex = textures.For(mat, out bool coloured);
        target.Maps[0].Texture = tex;
        target.Maps[0].Color = coloured ? Color.White : GlFrame.ToRaylib(mat.color);
    }

    private static void SetSurface(LitShader shader, EMaterial mat) =>
        shader.SetSurface(GlFrame.Rgb(mat.emission), mat.textureScale, Math.Clamp(mat.smoothness, 0f, 1f), mat.unlit);

    private static readonly EMaterial DefaultMaterial = new(new Skirmish.Engine.Mathematics.Color(0.8f, 0.8f, 0.8f), "Default");

    // The nearest lights that reach the box, at most cap of them, as a set of bits over the candidates.
    private ulong ChooseLights(in Bounds b, int cap) => ChooseLights(b, cap, out _);

    // The same, and every light that reaches the box at all (chosen or left out by the cap).
    private ulong ChooseLights(in Bounds b, int cap, out ulong reaching)
    {
        reaching = 0;
        if (cap == 0) return 0;
        int n = 0;
        var c = GlFrame.Point(b.center);
        float radius = b.extents.Length();
        for (int i = 0; i < candidateCount; i++)
        {
            var p = candPos[i];
            float d = Vector3.Distance(new Vector3(p.X, p.Y, p.Z), c);
            if (d - radius > p.W) continue;
            reaching |= 1UL << i;
            int slot;
            if (n < cap) slot = n++;
            else if (d < chosenDist[n - 1]) slot = n - 1;
            else continue;
            chosen[slot] = i; chosenDist[slot] = d;
            for (int k = slot; k > 0 && chosenDist[k - 1] > chosenDist[k]; k--)
            {
                (chosen[k - 1], chosen[k]) = (chosen[k], chosen[k - 1]);
                (chosenDist[k - 1], chosenDist[k]) = (chosenDist[k], chosenDist[k - 1]);
            }
        }
        ulong set = 0;
        for (int k = 0; k < n; k++) set |= 1UL << chosen[k];
        return set;
    }

    // Uploads a light set only when the shader holds another one.
    private void UploadLights(LitShader shader, ulong set)
    {
        if (!shader.LightsChanged(set)) return;
        int n = 0;
        for (ulong rest = set; rest != 0 && n < Shaders.MaxLights; rest &= rest - 1)
        {
            int j = BitOperations.TrailingZeroCount(rest);
            var p = candPos[j];
            // The shader multiplies by the reach's inverse rather than dividing per pixel.
            upPos[n] = new Vector4(p.X, p.Y, p.Z, 1f / p.W); upColor[n] = candColor[j]; upDir[n] = candDir[j];
            n++;
        }
        fixed (Vector4* pp = upPos, pc = upColor, pd = upDir) shader.SetLights(n, pp, pc, pd);
    }

    private static void Set3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        effects.Dispose();
        meshes.Dispose();
        textures.Dispose();
        programs.Dispose();
        if (scaled.Id != 0) Raylib.UnloadRenderTexture(scaled);
        Raylib.UnloadShader(sky);
    }
}
