using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Enemies;

namespace Skirmish.Game.Content.Enemies;

/// <summary>A map's goblin patrol: a <see cref="PatrolRoot"/> with one checkpoint per point, walked in the given order.</summary>
public static class EnemyPatrols
{
    public const float CheckpointRadius = 1.5f;

    public static PatrolRoot Build(GameObject? parent, IReadOnlyList<Vector3> points)
    {
        var root = new GameObject("Goblin Patrol", parent?.transform);
        var patrol = root.AddComponent<PatrolRoot>();
        for (int i = 0; i < points.Count; i++)
        {
            // On the layer rays pass through, so a checkpoint never stops a shot or a sight line.
            var go = new GameObject("Checkpoint " + (i + 1), root.transform) { layer = EnemyTemplates.SensorLayer };
            go.transform.position = points[i];
            var volume = go.AddComponent<SphereCollider>();
            volume.radius = CheckpointRadius;
            volume.isTrigger = true;
            go.AddComponent<Checkpoint>();
        }
        return patrol;
    }
}
