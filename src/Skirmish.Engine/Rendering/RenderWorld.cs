using System.Numerics;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// What a context has to draw: enabled renderers, lights, cameras, particle systems and trails,
/// kept up to date by their enable/disable hooks; plus the window size and the scene's lighting.
/// The renderer reads it after the frame and never changes game state through it.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    private readonly RegisteredList<Renderer> renderers = new();
    private readonly RegisteredList<Light> lights = new();
    private readonly RegisteredList<Camera> cameras = new();
    private readonly RegisteredList<ParticleSystem> particles = new();
    private readonly RegisteredList<TrailRenderer> trails = new();
    private readonly RegisteredList<LodGroup> lodGroups = new();
    private readonly List<StaticBatchRoot> batchRoots = new();
    private readonly List<StaticBatch> batches = new();
    private readonly List<Camera> byDepth = new();

    /// <summary>Window size in pixels; the client sets it every frame, headless runs keep 1280×720.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    public SceneLighting Lighting { get; } = new();

    /// <summary>The quality level and its budget (see <see cref="QualitySettings"/>).</summary>
    public QualityState Quality { get; private set; } = null!;

    protected override void OnAttached() => Quality = new QualityState(() => Context.Settings, Context.Log);

    /// <summary>Where the host writes screenshots; null when it writes none (headless runs).</summary>
    public string? ScreenshotFolder { get; set; }

    /// <summary>Raised by the host after each screenshot request: the file asked for, the full path really written (null on failure), and the failure.</summary>
    public event Action<string, string?, string?>? ScreenshotFinished;

    public void ReportScreenshot(string requested, string? writtenPath, string? error) => ScreenshotFinished?.Invoke(requested, writtenPath, error);

    /// <summary>Screenshot file names asked for and not yet saved, oldest first.</summary>
    public Queue<string> PendingScreenshots { get; } = new();

    /// <summary>
    /// Queues a screenshot. Only a bare file name ending in .png is taken, so game code cannot write
    /// outside the screenshot folder; anything else is refused with a log line.
    /// </summary>
    public bool RequestScreenshot(string filename)
    {
        if (string.IsNullOrWhiteSpace(filename) || filename.Length > 128 || Path.GetFileName(filename) != filename
            || filename.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || filename is "." or ".."
            || !filename.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            Context.Log.Warning($"Screenshot refused: '{filename}' is not a plain .png file name.");
            return false;
        }
        if (PendingScreenshots.Count >= 8) return false;
        PendingScreenshots.Enqueue(filename);
        return true;
    }

    public ReadOnlySpan<Renderer> Renderers => renderers.Span;
    public ReadOnlySpan<Light> Lights => lights.Span;
    public ReadOnlySpan<Camera> Cameras => cameras.Span;
    public ReadOnlySpan<ParticleSystem> ParticleSystems => particles.Span;
    public ReadOnlySpan<TrailRenderer> Trails => trails.Span;
    public ReadOnlySpan<LodGroup> LodGroups => lodGroups.Span;

    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras.Span)
                if (c.CompareTag(Camera.MainCameraTag) && (best is null || c.depth < best.depth)) best = c;
            return best;
        }
    }

    /// <summary>Enabled cameras sorted by depth (stable for equal depths by registration). Reuses one list.</summary>
    public IReadOnlyList<Camera> CamerasByDepth()
    {
        byDepth.Clear();
        foreach (var c in cameras.Span) byDepth.Add(c);
        // Insertion sort: a handful of cameras, and it keeps equal depths in order without allocating.
        for (int i = 1; i < byDepth.Count; i++)
        {
            var c = byDepth[i];
            int j = i - 1;
            while (j >= 0 && byDepth[j].depth > c.depth) { byDepth[j + 1] = byDepth[j]; j--; }
            byDepth[j + 1] = c;
        }
        return byDepth;
    }

    /// <summary>The sun or moon: <see cref="SceneLighting.sun"/> if it is enabled, else the brightest directional light.</summary>
    public Light? Sun
    {
        get
        {
            if (Lighting.sun is { } s && s.isActiveAndEnabled && s.type == LightType.Directional) return s;
            Light? best = null;
            foreach (var l in lights.Span)
                if (l.type == LightType.Directional && (best is null || l.intensity > best.intensity)) best = l;
            return best;
        }
    }

    internal void Add(Renderer r) => renderers.Add(r);
    internal void Remove(Renderer r) => renderers.Remove(r);
    internal void Add(Light l) => lights.Add(l);
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(Camera c) => cameras.Add(c);
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(ParticleSystem p) => particles.Add(p);
    internal void Remove(ParticleSystem p) => particles.Remove(p);
    internal void Add(TrailRenderer t) => trails.Add(t);
    internal void Remove(TrailRenderer t) => trails.Remove(t);
    /// <summary>Whether static batches are drawn in place of their sources (on by default; the benchmark compares both).</summary>
    public bool StaticBatching { get; set; } = true;

    /// <summary>The static batches built so far.</summary>
    public IReadOnlyList<StaticBatch> StaticBatches => batches;

    /// <summary>
    /// Merges the scenery of roots not yet merged, and breaks batches whose sources changed. The
    /// renderer calls it before each frame it draws.
    /// </summary>
    public void PrepareStaticBatches()
    {
        for (int i = 0; i < batchRoots.Count; i++)
        {
            var root = batchRoots[i];
            if (root.Built) continue;
            root.Built = true;
            StaticBatcher.Build(root);
        }
        for (int i = 0; i < batches.Count; i++) batches[i].Check();
    }

    internal void AddBatchRoot(StaticBatchRoot r) { if (!batchRoots.Contains(r)) batchRoots.Add(r); }
    internal void RemoveBatchRoot(StaticBatchRoot r) => batchRoots.Remove(r);
    internal void Add(StaticBatch b) { if (!batches.Contains(b)) batches.Add(b); }
    internal void Remove(StaticBatch b) => batches.Remove(b);

    internal void Add(LodGroup g) => lodGroups.Add(g);
    internal void Remove(LodGroup g) => lodGroups.Remove(g);

    /// <summary>Lets every figure choose its level of detail for one view; the renderer calls it per camera before drawing.</summary>
    public void ChooseLods(in Frustum frustum, Vector3 eye, QualityLevel q, float pixelsPerRadian = 0f)
    {
        foreach (var g in lodGroups.Span) g.Choose(frustum, eye, q, pixelsPerRadian);
    }

    public override void SceneUnloading(string sceneName) => Lighting.Reset();
}
