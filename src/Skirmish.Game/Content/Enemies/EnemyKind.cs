using Skirmish.Engine.Mathematics;

namespace Skirmish.Game.Content.Enemies;

/// <summary>What tells one enemy figure from another at a glance: size, posture and colours.</summary>
internal sealed record EnemyKind(
    string Name,
    float Scale,
    float Hunch,
    float Reach,
    float Shoulders,
    float HeadSize,
    Color Skin,
    Color Shirt,
    Color Trousers,
    Color Eyes,
    bool Tusks,
    bool BigEars,
    bool Club);
