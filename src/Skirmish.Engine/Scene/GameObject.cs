using Skirmish.Engine.Core;

namespace Skirmish.Engine.Scene;

/// <summary>
/// A scene object: name, tag, layer, active flag, one <see cref="Transform"/> and an ordered list of
/// components. Creating one adds it to the current context's scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<Component> components = new();
    private string objectName;
    private int objectLayer;

    public GameObject(string name = "GameObject") : this(EngineContext.Current, name) { }

    public GameObject(string name, Transform? parent) : this(EngineContext.Current, name)
    {
        if (parent is not null) transform.SetParent(parent, false);
    }

    internal GameObject(EngineContext context, string name)
    {
        Context = context;
        objectName = name ?? "GameObject";
        transform = new Transform(this);
        context.Objects.Register(this);
    }

    /// <summary>The context that owns this object.</summary>
    public EngineContext Context { get; }

    public override string name { get => objectName; set => objectName = value ?? ""; }

    /// <summary>The tag, matched exactly ("Player", "Prop"); "Untagged" when none was given.</summary>
    public string tag { get; set; } = DefaultTag;

    /// <summary>Physics and camera layer, 0 to 31.</summary>
    public int layer
    {
        get => objectLayer;
        set => objectLayer = value is >= 0 and <= 31 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
    }

    public Transform transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf { get; private set; } = true;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool activeInHierarchy { get; internal set; } = true;

    /// <summary>Survives scene loads (set on a root with <see cref="EngineObject.DontDestroyOnLoad"/>).</summary>
    internal bool KeepOnLoad { get; set; }

    /// <summary>The name of the scene this object was made in.</summary>
    public string SceneName { get; internal set; } = "";

    internal bool DestroyScheduled { get; set; }

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    internal List<Component> ComponentList => components;

    public bool CompareTag(string tagName) => string.Equals(tag, tagName, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        Context.Objects.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)Context.Objects.AddComponent(this, new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be created.", nameof(type));
        return Context.Objects.AddComponent(this, (Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a component that was configured before being attached.</summary>
    public T AddComponent<T>(T component) where T : Component => (T)Context.Objects.AddComponent(this, component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Finds a component by its type's simple name (or full name).</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in components)
        {
            if (c.IsDestroyed) continue;
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
                if (t.Name == typeName || t.FullName == typeName) return c;
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating a new list.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>The first component of type T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.ChildList)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in transform.ChildList)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first component of type T on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Calls the method of that name on every component of this object that has one.</summary>
    public void SendMessage(string methodName, object? argument = null) =>
        Context.Objects.SendMessage(this, methodName, argument, false);

    /// <summary>Like <see cref="SendMessage"/>, on this object and all its descendants.</summary>
    public void BroadcastMessage(string methodName, object? argument = null) =>
        Context.Objects.SendMessage(this, methodName, argument, true);

    /// <summary>The first active object of that exact name in the current scene, or null.</summary>
    public static GameObject? Find(string name) => EngineContext.Current.Objects.Find(name, false);

    /// <summary>The first active object with that exact tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => EngineContext.Current.Objects.FindWithTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => EngineContext.Current.Objects.FindAllWithTag(tag);
}
