using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;

namespace Skirmish.Game.Player;

/// <summary>A slow spin about the local z axis: 3 degrees per second.</summary>
public sealed class Rotate1 : Component
{
    protected override void Update() => transform.Rotate(0f, 0f, 3f * Time.deltaTime);
}
