using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// Gives the <see cref="MeshFilter"/> on its object one mesh per quality level (cheapest level
/// first; the last one stands in for any level past the list) and swaps it when the level changes,
/// so round things repeated many times cost fewer triangles where the level asks for less.
/// </summary>
public sealed class LevelMeshes : Component
{
    private MeshFilter? filter;
    private QualityState? quality;

    private Mesh[] perLevel = [];

    /// <summary>The meshes, one per level from "Low" up; the current level's is used at once.</summary>
    public Mesh[] meshes
    {
        get => perLevel;
        set
        {
            perLevel = value ?? [];
            Apply();
        }
    }

    protected internal override void OnEnable()
    {
        quality = gameObject.Context.Rendering.Quality;
        quality.Changed += Apply;
        Apply();
    }

    protected internal override void OnDisable()
    {
        if (quality is not null) quality.Changed -= Apply;
        quality = null;
    }

    private void Apply()
    {
        if (perLevel.Length == 0 || quality is null) return;
        filter ??= GetComponent<MeshFilter>();
        if (filter is not null) filter.sharedMesh = perLevel[Math.Min(quality.Index, perLevel.Length - 1)];
    }
}
