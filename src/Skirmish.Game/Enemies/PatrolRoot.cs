using Skirmish.Engine.Core;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Enemies;

/// <summary>The root of a patrol route; the most recently created one is <see cref="Instance"/>.</summary>
public sealed class PatrolRoot : Component
{
    private static readonly ContextLocal<PatrolRoot?> instance = new();

    public static PatrolRoot? Instance => instance.Value;

    protected override void Awake() => instance.Value = this;
}
