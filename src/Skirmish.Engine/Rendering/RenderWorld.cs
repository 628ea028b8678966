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
    private readonly List<PaletteBatchRoot> paletteRoots = new();
    private readonly List<PaletteBatch> paletteBatches = new();
    private readonly List<MeshRenderer> pooledLoners = new();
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

    /// <summary>Whether palette batches are drawn in place of their parts: null (the default) as the quality level says; the benchmark forces either.</summary>
    public bool? PaletteBatching { get; set; }

    /// <summary>Whether palette batches are drawn this frame.</summary>
    public bool PaletteBatchesDrawn => PaletteBatching ?? Quality?.Current.PaletteBatching ?? false;

    /// <summary>The palette batches standing now.</summary>
    public IReadOnlyList<PaletteBatch> PaletteBatches => paletteBatches;

    /// <summary>A root's parts are merged again after a break at most this often; one that keeps changing stays unbatched.</summary>
    private const int MaxRebuilds = 8;

    /// <summary>
    /// Drops batches whose parts changed or are all gone, and merges the parts of roots not yet
    /// merged. The renderer calls it before each frame it draws; with nothing new it allocates nothing.
    /// </summary>
    public void PreparePaletteBatches()
    {
        for (int i = paletteBatches.Count - 1; i >= 0; i--)
        {
            var b = paletteBatches[i];
            if (b.Check() && !b.Empty) continue;
            if (!b.intact)
            {
                if (b.Owner is { } owner) { owner.Breaks++; owner.Built = false; }
                else RequeuePooled(b);
            }
            Retire(i);
        }
        List<(MeshRenderer, (Material, int, int))>? pooled = null;
        for (int i = 0; i < paletteRoots.Count; i++)
        {
            var root = paletteRoots[i];
            if (root.Built || root.IsDestroyed || !root.isActiveAndEnabled) continue;
            root.Built = true;
            if (root.Breaks > MaxRebuilds) continue;
            if (root.pooled)
            {
                PaletteBatcher.Collect(root, pooled ??= new());
                continue;
            }
            var own = new List<(MeshRenderer Renderer, (Material, int, int) Key)>();
            PaletteBatcher.Collect(root, own);
            foreach (var g in own.GroupBy(p => p.Key))
                PaletteBatcher.Pack([.. g.Select(p => p.Renderer)], g.Key.Item1, g.Key.Item2, root, paletteBatches);
        }
        if (pooled is not null) PackPooled(pooled);
    }

    // New pooled parts join the pools of their material that have room; those are merged again with them, so pools stay full.
    private void PackPooled(List<(MeshRenderer Renderer, (Material, int, int) Key)> parts)
    {
        foreach (var g in parts.GroupBy(p => (p.Key.Item1, p.Key.Item2)))
        {
            var list = g.Select(p => p.Renderer).ToList();
            for (int i = paletteBatches.Count - 1; i >= 0; i--)
            {
                var b = paletteBatches[i];
                if (b.Owner is not null || !ReferenceEquals(b.material, g.Key.Item1) || b.layer != g.Key.Item2 || b.Members.Length >= PaletteBatch.MaxMembers) continue;
                foreach (var r in b.Members)
                    if (!r.IsDestroyed && !r.gameObject.IsDestroyed) list.Add(r);
                Retire(i);
            }
            for (int i = pooledLoners.Count - 1; i >= 0; i--)
            {
                var r = pooledLoners[i];
                if (r.IsDestroyed || ReferenceEquals(r.sharedMaterial, g.Key.Item1) && r.gameObject.layer == g.Key.Item2) { list.Add(r); pooledLoners.RemoveAt(i); }
            }
            list.RemoveAll(r => !PaletteBatcher.CanBatch(r));
            PaletteBatcher.Pack(list, g.Key.Item1, g.Key.Item2, null, paletteBatches);
            // A part left over alone is drawn by itself until another of its kind arrives.
            foreach (var r in list)
                if (r.palette is null) pooledLoners.Add(r);
        }
    }

    private static void RequeuePooled(PaletteBatch b)
    {
        foreach (var r in b.Members)
            if (!r.IsDestroyed && !r.gameObject.IsDestroyed && r.GetComponentInParent<PaletteBatchRoot>() is { } root) root.Built = false;
    }

    internal void AddPaletteRoot(PaletteBatchRoot r) { if (!paletteRoots.Contains(r)) paletteRoots.Add(r); }

    internal void RemovePaletteRoot(PaletteBatchRoot r)
    {
        paletteRoots.Remove(r);
        for (int i = paletteBatches.Count - 1; i >= 0; i--)
            if (ReferenceEquals(paletteBatches[i].Owner, r)) Retire(i);
    }

    /// <summary>Merged meshes of palette batches gone since the renderer last looked: it frees their GPU copies.</summary>
    public Queue<Mesh> RetiredPaletteMeshes { get; } = new();

    private void Retire(int index)
    {
        var b = paletteBatches[index];
        b.Break();
        paletteBatches.RemoveAt(index);
        RetiredPaletteMeshes.Enqueue(b.mesh);
    }

    internal void Add(LodGroup g) => lodGroups.Add(g);
    internal void Remove(LodGroup g) => lodGroups.Remove(g);

    /// <summary>Lets every figure choose its level of detail for one view; the renderer calls it per camera before drawing.</summary>
    /// <summary>Chooses every figure's level for one view (<see cref="LodGroup.Choose"/>); <paramref name="sceneryBetween"/> also hides the figures behind scenery.</summary>
    public void ChooseLods(in Frustum frustum, Vector3 eye, QualityLevel q, float pixelsPerRadian = 0f, Func<Vector3, Vector3, bool>? sceneryBetween = null)
    {
        foreach (var g in lodGroups.Span) g.Choose(frustum, eye, q, pixelsPerRadian, sceneryBetween);
    }

    public override void SceneUnloading(string sceneName) => Lighting.Reset();
}
