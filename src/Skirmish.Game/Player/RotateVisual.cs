using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;

namespace Skirmish.Game.Player;

/// <summary>Turns its object about the local y axis by <see cref="speed"/> degrees per second.</summary>
public sealed class RotateVisual : Component
{
    public float speed;

    protected override void Update() => transform.Rotate(0f, speed * Time.deltaTime, 0f);
}
