using System.Numerics;
using Raylib_cs;
using Skirmish.Engine.Core;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using ECamera = Skirmish.Engine.Rendering.Camera;
using EMaterial = Skirmish.Engine.Rendering.Material;
using RMaterial = Raylib_cs.Material;

namespace Skirmish.Client.Rendering;

/// <summary>
/// Draws a context's cameras in depth order: clear or sky, lit meshes culled by the view volume with
/// the nearest lights of each, then particles and trails. It only reads the scene.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly GpuMeshCache meshes = new();
    private readonly TextureCache textures = new();
    private readonly LitShader lit = new();
    private readonly Shader sky;
    private readonly int skyView, skyTop, skyHorizon, skyGround, skySunDir, skySunColor, skyNight;
    private readonly EffectsRenderer effects;
    private RMaterial material;
    private RMaterial skyMaterial;
    private readonly Skirmish.Engine.Rendering.Mesh skyDome = MeshGenerator.Sphere(1f, 32, 16);

    // Point and spot lights that can touch what this camera sees, in GL space.
    private Light[] candidates = new Light[64];
    private Vector4[] candPos = new Vector4[64], candColor = new Vector4[64], candDir = new Vector4[64];
    private int candidateCount;
    private readonly int[] chosen = new int[Shaders.MaxLights];
    private readonly float[] chosenDist = new float[Shaders.MaxLights];
    private readonly int[] lastChosen = new int[Shaders.MaxLights];
    private int lastChosenCount = -1;
    private readonly Vector4[] upPos = new Vector4[Shaders.MaxLights], upColor = new Vector4[Shaders.MaxLights], upDir = new Vector4[Shaders.MaxLights];

    public SceneRenderer()
    {
        material = Raylib.LoadMaterialDefault();
        material.Shader = lit.Shader;
        sky = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.SkyFragment);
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

    private Skirmish.Engine.Physics.PhysicsWorld? physics;

    public void Render(EngineContext ctx, int screenW, int screenH)
    {
        Stats.Reset();
        var world = ctx.Rendering;
        var cams = world.CamerasByDepth();
        if (cams.Count == 0) Raylib.ClearBackground(Color.Black);
        using var _ = ctx.Enter();
        physics = ctx.GetSystem<Skirmish.Engine.Physics.PhysicsWorld>();
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!cam.isActiveAndEnabled) continue;
            Stats.Cameras++;
            DrawCamera(world, cam, screenW, screenH);
        }
    }

    private void DrawCamera(RenderWorld world, ECamera cam, int screenW, int screenH)
    {
        var pr = cam.pixelRect;
        int vx = (int)pr.x, vy = (int)pr.y, vw = Math.Max(1, (int)pr.width), vh = Math.Max(1, (int)pr.height);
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
        var eye = GlFrame.Point(t.position);
        var camera3D = new Camera3D(eye, GlFrame.Point(t.position + t.forward), GlFrame.Point(t.up), cam.fieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera3D);
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(cam.fieldOfView * MathF.PI / 180f, (double)vw / vh, cam.nearClipPlane, cam.farClipPlane));

        var sun = world.Sun;
        var sunDir = sun is not null ? GlFrame.Point(sun.transform.forward) : new Vector3(0, -1, 0);
        var sunRgb = sun is not null ? GlFrame.Rgb(sun.color) * sun.intensity : Vector3.Zero;

        if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(lighting, eye, sunDir, sunRgb, cam.farClipPlane);

        var fog = lighting.fog ? new Vector2(lighting.fogStartDistance, MathF.Min(lighting.fogEndDistance, cam.farClipPlane)) : Vector2.Zero;
        lit.SetScene(eye, GlFrame.Rgb(lighting.ambientLight), sunDir, sunRgb, GlFrame.Rgb(lighting.fogColor), fog);
        lit.Invalidate();

        var frustum = cam.frustum;
        GatherLights(world, frustum);
        lastChosenCount = -1;
        DrawMeshes(world, cam, frustum);

        effects.Draw(world, cam, Stats);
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
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        float r = far * 0.5f;
        var m = Matrix4x4.Transpose(Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(eye));
        Raylib.DrawMesh(gpu, skyMaterial, m);
        Stats.DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
    }

    private void GatherLights(RenderWorld world, in Frustum frustum)
    {
        candidateCount = 0;
        foreach (var l in world.Lights)
        {
            if (l.type == LightType.Directional || l.intensity <= 0f || l.range <= 0f) continue;
            var p = l.transform.position;
            if (!frustum.Intersects(new Bounds(p, new Vector3(l.range * 2f)))) continue;
            if (candidateCount == candidates.Length)
            {
                Array.Resize(ref candidates, candidates.Length * 2);
                Array.Resize(ref candPos, candidates.Length);
                Array.Resize(ref candColor, candidates.Length);
                Array.Resize(ref candDir, candidates.Length);
            }
            int i = candidateCount++;
            candidates[i] = l;
            candPos[i] = new Vector4(GlFrame.Point(p), l.range);
            candColor[i] = new Vector4(GlFrame.Rgb(l.color) * l.intensity, l.type == LightType.Spot ? 1f : 0f);
            candDir[i] = new Vector4(GlFrame.Point(l.transform.forward), MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f));
        }
        Stats.Lights = Math.Max(Stats.Lights, candidateCount);
    }

    private void DrawMeshes(RenderWorld world, ECamera cam, in Frustum frustum)
    {
        var renderers = world.Renderers;
        int mask = cam.cullingMask;
        EMaterial? lastMat = null;
        var fallback = DefaultMaterial;
        for (int i = 0; i < renderers.Length; i++)
        {
            if (renderers[i] is not MeshRenderer r) continue;
            if ((mask & (1 << r.gameObject.layer)) == 0) continue;
            if (r is SkinnedMeshRenderer skin) skin.Bake();
            var mesh = r.DrawnMesh;
            if (mesh is null) continue;
            // Bodies that interpolate are drawn between their last two physics poses, so motion stays smooth at any frame rate.
            var m = physics is not null ? physics.GetInterpolatedMatrix(r.transform) : r.transform.localToWorldMatrix;
            var b = mesh.bounds.Transform(m);
            if (!frustum.Intersects(b)) { Stats.Culled++; continue; }
            if (!meshes.TryGet(mesh, out var gpu)) continue;

            var mat = r.sharedMaterial ?? fallback;
            if (!ReferenceEquals(mat, lastMat))
            {
                var tex = textures.For(mat, out bool coloured);
                material.Maps[0].Texture = tex;
                material.Maps[0].Color = coloured ? Color.White : GlFrame.ToRaylib(mat.color);
                lit.SetSurface(GlFrame.Rgb(mat.emission), mat.textureScale, Math.Clamp(mat.smoothness, 0f, 1f), mat.unlit);
                lastMat = mat;
            }
            if (!mat.unlit) ChooseLights(b);
            Raylib.DrawMesh(gpu, material, GlFrame.Model(m));
            Stats.DrawCalls++;
            Stats.Triangles += gpu.TriangleCount;
        }
    }

    private static readonly EMaterial DefaultMaterial = new(new Skirmish.Engine.Mathematics.Color(0.8f, 0.8f, 0.8f), "Default");

    // Picks the nearest lights that reach the box and uploads them only when the choice changed.
    private void ChooseLights(in Bounds b)
    {
        int n = 0;
        var c = GlFrame.Point(b.center);
        float radius = b.extents.Length();
        for (int i = 0; i < candidateCount; i++)
        {
            var p = candPos[i];
            float d = Vector3.Distance(new Vector3(p.X, p.Y, p.Z), c);
            if (d - radius > p.W) continue;
            int slot;
            if (n < chosen.Length) slot = n++;
            else if (d < chosenDist[n - 1]) slot = n - 1;
            else continue;
            chosen[slot] = i; chosenDist[slot] = d;
            for (int k = slot; k > 0 && chosenDist[k - 1] > chosenDist[k]; k--)
            {
                (chosen[k - 1], chosen[k]) = (chosen[k], chosen[k - 1]);
                (chosenDist[k - 1], chosenDist[k]) = (chosenDist[k], chosenDist[k - 1]);
            }
        }
        bool same = n == lastChosenCount;
        for (int k = 0; same && k < n; k++) same = chosen[k] == lastChosen[k];
        if (same) return;
        for (int k = 0; k < n; k++)
        {
            int j = chosen[k];
            upPos[k] = candPos[j]; upColor[k] = candColor[j]; upDir[k] = candDir[j];
            lastChosen[k] = j;
        }
        lastChosenCount = n;
        fixed (Vector4* pp = upPos, pc = upColor, pd = upDir) lit.SetLights(n, pp, pc, pd);
    }

    private static void Set3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        effects.Dispose();
        meshes.Dispose();
        textures.Dispose();
        lit.Dispose();
        Raylib.UnloadShader(sky);
    }
}
