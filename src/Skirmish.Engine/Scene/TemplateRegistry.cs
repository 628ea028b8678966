using System.Numerics;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Scene;

/// <summary>The named templates of a context ("MyPlayer", "Rocket", ...), and making copies of them.</summary>
public sealed class TemplateRegistry
{
    private readonly EngineContext context;
    private readonly Dictionary<string, Prefab> templates = new(StringComparer.Ordinal);

    internal TemplateRegistry(EngineContext context) => this.context = context;

    public IEnumerable<string> Names => templates.Keys;

    public Prefab Register(string name, Func<GameObject> build)
    {
        var prefab = new Prefab(name, build);
        templates[name] = prefab;
        return prefab;
    }

    public Prefab Register(Prefab prefab) => templates[prefab.Name] = prefab;

    public bool Contains(string name) => templates.ContainsKey(name);

    public Prefab? Get(string name) => templates.GetValueOrDefault(name);

    /// <summary>A copy of the named template, or null (with a log line) when no template has that name.</summary>
    public GameObject? Instantiate(string name, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null,
        Action<GameObject>? configure = null)
    {
        if (!templates.TryGetValue(name, out var prefab))
        {
            context.Log.Warning($"No template named '{name}'.");
            return null;
        }
        return Instantiate(prefab, position, rotation, parent, configure);
    }

    /// <summary>
    /// Builds a copy, places it, lets <paramref name="configure"/> finish it (the network layer sets
    /// the view id here), and only then runs its creation and enable hooks.
    /// </summary>
    public GameObject Instantiate(Prefab prefab, Vector3? position, Quaternion? rotation, Transform? parent,
        Action<GameObject>? configure = null)
    {
        using var _ = context.Enter();
        return context.Objects.Construct(() =>
        {
            var root = prefab.Build();
            root.name = prefab.Name + "(Clone)";
            if (parent is not null) root.transform.SetParent(parent, false);
            if (rotation is { } r) root.transform.rotation = r;
            if (position is { } p) root.transform.position = p;
            configure?.Invoke(root);
            return root;
        });
    }
}
