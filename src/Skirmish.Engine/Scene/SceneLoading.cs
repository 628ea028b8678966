using System.Diagnostics;

namespace Skirmish.Engine.Scene;

/// <summary>
/// What a loading screen shows while a room is joined and its scene is built: a title (the map),
/// the step under way, how far the whole load is (0 to 1) and a hint. The join runs over frames;
/// the scene's build and its load work (a navigation bake) run inside one frame, so between their
/// steps the host's <see cref="Pump"/> is called to draw the screen and keep the window alive.
/// </summary>
public sealed class SceneLoading
{
    private readonly List<(string Step, float Weight, Action<Action<float>> Work)> work = new();
    private readonly Stopwatch sincePump = new();

    /// <summary>True from the start of a join (or of a shown scene load) until the scene is ready or the join fails.</summary>
    public bool Active { get; private set; }

    /// <summary>True once the scene itself is being built (the join is behind).</summary>
    public bool Building { get; private set; }

    /// <summary>The map's name as players read it; empty while a joined room's map is not known yet.</summary>
    public string Title { get; private set; } = "";

    public string Step { get; private set; } = "";

    /// <summary>How far the load is, 0 to 1; it never goes back within one load.</summary>
    public float Fraction { get; private set; }

    public string Hint { get; private set; } = "";

    /// <summary>The hints shown one per load, in turn.</summary>
    public IReadOnlyList<string> Hints { get; set; } = [];

    /// <summary>Which hint the next load shows (counted round the list); a desktop client starts it anywhere.</summary>
    public int NextHint { get; set; }

    /// <summary>Which scenes get a loading screen (the maps); others (a menu) load without one.</summary>
    public Func<string, bool> ShowsFor { get; set; } = _ => false;

    /// <summary>The title shown for a scene (its name by default).</summary>
    public Func<string, string> TitleFor { get; set; } = name => name;

    /// <summary>
    /// Called by the host between loading steps inside a frame, at most every <see cref="PumpInterval"/>
    /// and always at the end: the desktop client draws the loading screen there.
    /// </summary>
    public Action? Pump { get; set; }

    public TimeSpan PumpInterval { get; set; } = TimeSpan.FromMilliseconds(30);

    /// <summary>Raised on every change of step or fraction (tests and tools watch the load through it).</summary>
    public event Action<SceneLoading>? Changed;

    /// <summary>Starts a loading screen (a no-op when one is up: its title may still be set).</summary>
    public void Begin(string title, string step)
    {
        if (Active)
        {
            if (title.Length > 0) Title = title;
            return;
        }
        Active = true;
        Building = false;
        Title = title;
        Fraction = 0f;
        Hint = Hints.Count > 0 ? Hints[(int)((uint)NextHint++ % (uint)Hints.Count)] : "";
        Report(0f, step);
        sincePump.Restart();
    }

    /// <summary>Moves the load on; a fraction below the one shown is kept where it is.</summary>
    public void Report(float fraction, string? step = null)
    {
        if (!Active) return;
        Fraction = Math.Clamp(MathF.Max(Fraction, fraction), 0f, 1f);
        if (step is not null) Step = step;
        Changed?.Invoke(this);
        if (Building && Pump is { } pump && sincePump.Elapsed >= PumpInterval)
        {
            pump();
            sincePump.Restart();
        }
    }

    /// <summary>Takes the screen down: the scene is ready, or the join it waited for came to nothing.</summary>
    public void End()
    {
        if (!Active) return;
        Active = false;
        Building = false;
        work.Clear();
    }

    /// <summary>
    /// Work that must finish before the scene being built is shown (a navigation bake), run after its
    /// builder in the order queued. <paramref name="run"/> reports its own progress, 0 to 1, to the
    /// callback it is given; <paramref name="weight"/> is its share of the time against the others.
    /// Returns false outside a scene build, when the caller should do the work itself.
    /// </summary>
    public bool Queue(string step, float weight, Action<Action<float>> run)
    {
        if (!Constructing) return false;
        work.Add((step, Math.Max(0.01f, weight), run));
        return true;
    }

    /// <summary>True while a scene's builder runs, when <see cref="Queue"/> takes work.</summary>
    internal bool Constructing { get; private set; }

    // Shares of the bar: the join up to 10 %, clearing and building the scene up to 45 %, the queued work to 98 %.
    private const float Joined = 0.10f, Built = 0.45f, WorkDone = 0.98f;

    internal void BeforeBuild(string scene)
    {
        bool shows = ShowsFor(scene);
        if (shows) Begin(TitleFor(scene), "Clearing the last match");
        else if (Active) End(); // a join that led to a scene without a loading screen
        Building = Active;
        if (Active)
        {
            Title = TitleFor(scene);
            Report(Joined, "Clearing the last match");
            Flush();
        }
    }

    internal void StartBuild(string scene)
    {
        if (Active) Report(Joined + 0.05f, $"Building {TitleFor(scene)}");
        Flush();
        Constructing = true;
    }

    internal void AfterBuild(Action<Exception, string> onError)
    {
        Constructing = false;
        if (Active) Report(Built, work.Count > 0 ? work[0].Step : "Placing the players");
        float total = 0f;
        foreach (var w in work) total += w.Weight;
        float at = Built;
        for (int i = 0; i < work.Count; i++)
        {
            var (step, weight, run) = work[i];
            float from = at, span = (WorkDone - Built) * weight / total;
            at += span;
            if (Active) Report(from, step);
            try { run(f => Report(from + span * Math.Clamp(f, 0f, 1f))); }
            catch (Exception e) { onError(e, step); }
        }
        work.Clear();
    }

    internal void Finished()
    {
        if (!Active) return;
        Report(1f, "Ready");
        Flush();
        End();
    }

    /// <summary>Draws now, whatever the interval: at the start of the build and at its end.</summary>
    private void Flush()
    {
        if (!Building || Pump is not { } pump) return;
        pump();
        sincePump.Restart();
    }
}
