using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Navigation;
using Skirmish.Engine.Scene;
using Skirmish.Game.Enemies;

namespace Skirmish.Game.Content.Enemies;

/// <summary>What a map needs for the "Zombies" mode: its navigation surface and the spawners in the spawner container.</summary>
public static class EnemySpawners
{
    /// <summary>
    /// Adds the navigation surface over <paramref name="area"/> (centre and size) and one spawner per
    /// point, facing the map's middle, taking the enemy kinds in turn, and the goblins' patrol through
    /// <paramref name="patrol"/> in that order.
    /// </summary>
    public static void Build(GameObject? container, IReadOnlyList<Vector3> points, Vector3 areaCenter, Vector3 areaSize,
        IReadOnlyList<Vector3> patrol, float cellSize = 0.5f)
    {
        var surface = new GameObject("Navigation").AddComponent<NavMeshSurface>();
        surface.settings.cellSize = cellSize;
        surface.settings.agentRadius = 0.45f;
        surface.settings.center = areaCenter;
        surface.settings.size = areaSize;
        if (container is null) return;
        // Inside the container, so the route exists (and is the latest) only while the mode runs.
        EnemyPatrols.Build(container, patrol);
        for (int i = 0; i < points.Count; i++)
        {
            var go = new GameObject("Spawner " + (i + 1), container.transform);
            go.transform.position = points[i];
            go.transform.rotation = QuaternionMath.Euler(0, MathF.Atan2(-points[i].X, -points[i].Z) * Mathf.Rad2Deg, 0);
            var spawner = go.AddComponent<Spawner>();
            spawner.SpawnThis = EnemyTemplates.All[i % EnemyTemplates.All.Count];
            spawner.spawn = true;
            spawner.timeBetweenSpawns = 0.5f;
        }
    }
}
