using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;

namespace Skirmish.Engine.Animation;

/// <summary>
/// Spins a rotor or propeller about one of its local axes. While driven the spin follows
/// <see cref="speed"/> (degrees per second), easing towards it as a heavy rotor would; without drive
/// it winds down.
/// </summary>
public sealed class RotorAnimator : Component
{
    private float spin;
    private float angle;

    /// <summary>Wanted spin in degrees per second.</summary>
    public float speed;
    /// <summary>On while the rotor is driven.</summary>
    public bool drive;
    /// <summary>Local axis of rotation.</summary>
    public Vector3 axis = Vector3.UnitY;
    /// <summary>How fast the spin follows the wanted speed, per second.</summary>
    public float response = 1.5f;

    public float CurrentSpin => spin;

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        float goal = drive ? speed : 0f;
        spin = Mathf.Lerp(spin, goal, Mathf.Clamp01(response * dt));
        if (MathF.Abs(spin) < 0.01f && goal == 0f) spin = 0f;
        if (spin == 0f) return;
        angle = (angle + spin * dt) % 360f;
        transform.localRotation = QuaternionMath.AngleAxis(angle, axis);
    }
}
