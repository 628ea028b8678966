using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Lobby;

/// <summary>Circles slowly around a point, looking at it: the main menu's view of the city.</summary>
public sealed class OrbitCamera : Component
{
    public Vector3 center;
    public float radius = 34f;
    public float height = 30f;
    public float degreesPerSecond = 4f;
    private float angle = 200f;

    protected override void LateUpdate()
    {
        angle += degreesPerSecond * Engine.Timing.Time.deltaTime;
        float a = angle * Mathf.Deg2Rad;
        transform.position = center + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        transform.LookAt(center + new Vector3(0, 4f, 0));
    }
}
