using System.Numerics;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Scene;

/// <summary>
/// What scene objects and components share: a name, a destroyed flag, and the static operations game
/// code calls unqualified from inside a component (create from a template, destroy, find).
/// </summary>
public abstract class EngineObject
{
    /// <summary>True once the object has been destroyed; references to it then mean "none".</summary>
    public bool IsDestroyed { get; internal set; }

    public abstract string name { get; set; }

    /// <summary>Destroys the object at the end of the frame, or <paramref name="delay"/> seconds later.</summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed) return;
        EngineContext.Current.Objects.ScheduleDestroy(target, delay);
    }

    /// <summary>Destroys the object now, running its disable and destroy hooks before returning.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (target is null || target.IsDestroyed) return;
        EngineContext.Current.Objects.DestroyNow(target);
    }

    /// <summary>Creates a copy of the template at the given pose; its hooks for creation and enabling run at once.</summary>
    public static GameObject Instantiate(Prefab template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => EngineContext.Current.Templates.Instantiate(template, position, rotation, parent);

    public static GameObject Instantiate(Prefab template)
        => EngineContext.Current.Templates.Instantiate(template, null, null, null);

    /// <summary>Creates a copy of the template registered under <paramref name="templateName"/>, or null if there is none.</summary>
    public static GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, Transform? parent = null)
        => EngineContext.Current.Templates.Instantiate(templateName, position, rotation, parent);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => EngineContext.Current.Objects.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => EngineContext.Current.Objects.FindObjectsOfType<T>(includeInactive);

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject target) => target.transform.root.gameObject.KeepOnLoad = true;

    public override string ToString() => name;
}

/// <summary>Null-safe liveness checks for engine references.</summary>
public static class EngineObjectExtensions
{
    /// <summary>True for a reference that is set and not destroyed.</summary>
    public static bool IsAlive(this EngineObject? o) => o is not null && !o.IsDestroyed;
}
