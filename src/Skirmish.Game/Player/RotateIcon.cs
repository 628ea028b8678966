using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;

namespace Skirmish.Game.Player;

/// <summary>A busy-icon spin: 50 degrees per second about the local −z axis.</summary>
public sealed class RotateIcon : Component
{
    protected override void Update() => transform.Rotate(0f, 0f, -50f * Time.deltaTime);
}
