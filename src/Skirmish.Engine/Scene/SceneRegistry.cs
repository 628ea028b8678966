using Skirmish.Engine.Core;

namespace Skirmish.Engine.Scene;

/// <summary>
/// The context's scenes: named builders in a build order. A load replaces the current scene at the
/// end of the frame in which it was asked for.
/// </summary>
public sealed class SceneRegistry
{
    private readonly EngineContext context;
    private readonly List<(string Name, Action Build)> scenes = new();
    private int? pendingIndex;

    internal SceneRegistry(EngineContext context) => this.context = context;

    /// <summary>The name of the loaded scene; empty before the first load.</summary>
    public string CurrentName { get; private set; } = "";

    public int CurrentIndex { get; private set; } = -1;

    public int Count => scenes.Count;

    /// <summary>True from the frame a load is asked for until it has happened.</summary>
    public bool LoadPending => pendingIndex is not null;

    /// <summary>The loading screen's state while a room is joined and a map is built.</summary>
    public SceneLoading Loading { get; } = new();

    /// <summary>Called when a scene has been built and its objects are awake.</summary>
    public event Action<string>? Loaded;

    /// <summary>Adds a scene at the end of the build order (or replaces one of the same name in place).</summary>
    public void Register(string name, Action build)
    {
        int i = IndexOf(name);
        if (i >= 0) scenes[i] = (name, build);
        else scenes.Add((name, build));
    }

    public int IndexOf(string name) => scenes.FindIndex(s => s.Name == name);

    public string NameAt(int index) => scenes[index].Name;

    /// <summary>Asks for the scene by name; false (and a log line) if there is no such scene.</summary>
    public bool Load(string name)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            context.Log.Error($"Scene '{name}' is not in the build list.");
            return false;
        }
        pendingIndex = i;
        return true;
    }

    public bool Load(int index)
    {
        if (index < 0 || index >= scenes.Count)
        {
            context.Log.Error($"Scene index {index} is outside the build list (0 to {scenes.Count - 1}).");
            return false;
        }
        pendingIndex = index;
        return true;
    }

    /// <summary>Loads a scene now, outside the frame: for hosts starting the game.</summary>
    public void LoadNow(string name)
    {
        if (!Load(name)) return;
        using var _ = context.Enter();
        ProcessPendingLoad();
    }

    internal void ProcessPendingLoad()
    {
        if (pendingIndex is not { } index) return;
        pendingIndex = null;
        LoadScene(index);
    }

    // Kept apart from the per-frame check so its closure is only allocated when a scene really loads.
    private void LoadScene(int index)
    {
        var (name, build) = scenes[index];
        Loading.BeforeBuild(name);
        foreach (var s in context.Systems) s.SceneUnloading(CurrentName);
        context.Objects.DestroySceneObjects();
        CurrentName = name;
        CurrentIndex = index;
        Loading.StartBuild(name);
        try { context.Objects.Construct(() => { build(); return 0; }); }
        catch (Exception e) { context.Log.Exception(e, $"building scene '{name}'"); }
        // What the scene queued while it was built (its navigation bake) runs before anyone sees it.
        Loading.AfterBuild((e, step) => context.Log.Exception(e, $"loading scene '{name}' ({step})"));
        foreach (var s in context.Systems) s.SceneLoaded(name);
        Loaded?.Invoke(name);
        Loading.Finished();
    }
}
