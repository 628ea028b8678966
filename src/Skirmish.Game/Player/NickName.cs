using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Player;

/// <summary>Keeps the name label over an avatar facing away from the viewer, so it reads from any side.</summary>
public sealed class NickName : Component
{
    protected override void Update()
    {
        if (Camera.main is not { } cam) return;
        var away = transform.position - cam.transform.position;
        if (away.LengthSquared() < 1e-8f) return;
        transform.rotation = QuaternionMath.LookRotation(Vector3.Normalize(away));
    }
}
