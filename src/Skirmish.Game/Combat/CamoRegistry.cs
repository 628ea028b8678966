using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;

namespace Skirmish.Game.Combat;

/// <summary>The camouflage materials of a context, found by their resource names.</summary>
public static class CamoRegistry
{
    private static readonly ContextLocal<Dictionary<string, Material>?> materials = new();

    public static void Register(EngineContext context, Material material)
    {
        var all = materials.Get(context);
        if (all is null) materials.Set(context, all = new Dictionary<string, Material>(StringComparer.Ordinal));
        all[material.name] = material;
    }

    /// <summary>The material named <paramref name="name"/> in the current context, or null.</summary>
    public static Material? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return materials.Value is { } all && all.TryGetValue(name, out var m) ? m : null;
    }

    public static IReadOnlyCollection<string> Names => (IReadOnlyCollection<string>?)materials.Value?.Keys ?? [];
}
