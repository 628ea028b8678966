using System.Numerics;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Player;

/// <summary>Turns its object by <see cref="speed"/> degrees every frame, whatever the frame rate.</summary>
public sealed class Rotate : Component
{
    public Vector3 speed;

    protected override void Update() => transform.Rotate(speed);
}
