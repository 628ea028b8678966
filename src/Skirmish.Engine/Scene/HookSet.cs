/*
 * Finds out by reflection which hooks a component type overrides and caches the answer per type.
 * SceneGraph.AddComponent stores the result on the component, and SceneGraph.Enable reads it to
 * choose which hook lists the component joins.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Skirmish.Engine.Scene;

/// <summary>Which optional hooks a component type overrides, worked out once per type.</summary>
internal sealed class HookSet
{
    private static readonly ConcurrentDictionary<Type, HookSet> cache = new();

    public bool Start, Update, FixedUpdate, LateUpdate;
    public bool TriggerEvents, CollisionEvents;

    public static HookSet For(Type type) => cache.GetOrAdd(type, static t => new HookSet(t));

    private HookSet(Type type)
    {
        Start = Overrides(type, nameof(Component.Start));
        Update = Overrides(type, nameof(Component.Update));
        FixedUpdate = Overrides(type, nameof(Component.FixedUpdate));
        LateUpdate = Overrides(type, nameof(Component.LateUpdate));
        TriggerEvents = Overrides(type, nameof(Component.OnTriggerEnter)) || Overrides(type, nameof(Component.OnTriggerStay))
                        || Overrides(type, nameof(Component.OnTriggerExit));
        CollisionEvents = Overrides(type, nameof(Component.OnCollisionEnter)) || Overrides(type, nameof(Component.OnCollisionStay))
                          || Overrides(type, nameof(Component.OnCollisionExit));
    }

    /// <summary>
    /// Climbs from the type to just below Component, so an override inherited from an intermediate
    /// class counts too. GetBaseDefinition returns the method that first declared the virtual slot:
    /// an override leads back to Component, while a method that hides a hook with new, or an
    /// unrelated overload, does not.
    /// </summary>
    private static bool Overrides(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
