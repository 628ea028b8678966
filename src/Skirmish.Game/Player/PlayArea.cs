using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Player;

/// <summary>
/// The box a map's players stay in. The map walls its sides; an avatar found below the floor or
/// outside the sides anyway (through a gap or a tunnelling step) is brought back by <see cref="FallRecovery"/>.
/// </summary>
public sealed class PlayArea : Component
{
    private static readonly ContextLocal<PlayArea?> current = new();

    /// <summary>The map's play area, if it has one.</summary>
    public static PlayArea? Current { get => current.Value; private set => current.Value = value; }

    /// <summary>Lowest corner: x and z of the walls, and the height below which an avatar has left the world.</summary>
    public Vector3 min = new(-100f, -20f, -100f);

    public Vector3 max = new(100f, 100f, 100f);

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    /// <summary>Whether a position lies inside, with <paramref name="margin"/> metres of slack at the sides.</summary>
    public bool Contains(Vector3 p, float margin = 0f) =>
        p.Y >= min.Y && p.X >= min.X - margin && p.X <= max.X + margin && p.Z >= min.Z - margin && p.Z <= max.Z + margin;
}
