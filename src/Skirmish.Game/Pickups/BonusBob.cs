using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Pickups;

/// <summary>Bobs its object up and down and spins it about the vertical, so a waiting bonus catches the eye.</summary>
public sealed class BonusBob : Component
{
    public float height = 0.12f;
    public float bobs_per_second = 0.6f;
    public float degrees_per_second = 90f;

    private Vector3 rest;
    private float phase;

    protected override void Awake() => rest = transform.localPosition;

    // A phase from the position, so neighbouring bonuses do not move in step.
    protected override void Start()
    {
        var p = transform.position;
        phase = (p.X * 0.37f + p.Z * 0.61f) % MathF.Tau;
    }

    protected override void Update()
    {
        float t = gameObject.Context.Clock.Time;
        transform.localPosition = rest + new Vector3(0f, height * MathF.Sin(phase + t * bobs_per_second * MathF.Tau), 0f);
        transform.localRotation = QuaternionMath.Euler(0f, (phase * Mathf.Rad2Deg + t * degrees_per_second) % 360f, 0f);
    }
}
