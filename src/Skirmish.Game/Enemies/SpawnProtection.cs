using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;

namespace Skirmish.Game.Enemies;

/// <summary>
/// A fresh avatar in "Zombies" is left alone by the enemies for a few seconds, so a player who
/// respawns gets a moment to look round and move. Every copy of the avatar counts it from its own
/// creation, so the client that runs the enemies knows it without a message; a glowing ring at the
/// soldier's feet shows it to everyone while it lasts.
/// </summary>
public sealed class SpawnProtection : Component
{
    public const float Seconds = 3f;
    public const string RingName = "Spawn Protection";

    private const int Segments = 16;
    private const float Radius = 0.7f;
    private static readonly Mesh SegmentMesh = MeshGenerator.Box(new Vector3(0.26f, 0.05f, 0.05f)).Seal();
    private static readonly Material RingGlow = new Material(new Color(0.35f, 0.85f, 1f), "Spawn Protection Glow")
    {
        unlit = true,
        emission = new Color(0.35f, 0.85f, 1f) * 1.6f,
    }.Seal();

    /// <summary>Seconds of protection left.</summary>
    public float remaining = Seconds;

    private GameObject? ring;
    private Transform? sweep;
    private Light? glow;

    public bool Active => remaining > 0f;

    /// <summary>True while the avatar <paramref name="avatar"/> is protected from enemies.</summary>
    public static bool Protects(GameObject? avatar) => avatar?.GetComponent<SpawnProtection>() is { Active: true };

    protected override void Start()
    {
        // A ring at the feet and one that sweeps up and down the body, seen from the player's camera behind.
        // Its own object that follows the soldier: the soldier's figure draws only its own parts.
        ring = new GameObject(RingName);
        Hoop(ring.transform, 0.05f);
        sweep = Hoop(ring.transform, 1f);
        glow = ring.AddComponent<Light>();
        glow.type = LightType.Point;
        glow.color = new Color(0.35f, 0.85f, 1f);
        glow.range = 4f;
        glow.intensity = 1.2f;
        ring.transform.position = transform.position;
    }

    protected override void OnDestroy()
    {
        if (ring is not null && !ring.IsDestroyed) Destroy(ring);
    }

    private static Transform Hoop(Transform parent, float height)
    {
        var hoop = new GameObject("Hoop", parent).transform;
        hoop.localPosition = new Vector3(0f, height, 0f);
        for (int i = 0; i < Segments; i++)
        {
            float a = i * MathF.Tau / Segments;
            var part = new GameObject("Segment", hoop);
            part.transform.localPosition = new Vector3(MathF.Sin(a) * Radius, 0f, MathF.Cos(a) * Radius);
            part.transform.localRotation = QuaternionMath.Euler(0f, a * 180f / MathF.PI + 90f, 0f);
            part.AddComponent<MeshFilter>().sharedMesh = SegmentMesh;
            part.AddComponent<MeshRenderer>().sharedMaterial = RingGlow;
        }
        return hoop;
    }

    protected override void Update()
    {
        remaining -= Time.deltaTime;
        if (remaining > 0f)
        {
            if (ring is not null) ring.transform.position = transform.position;
            // The upper hoop runs from the knees to over the helmet and back; the light fades in the last second.
            if (sweep is not null) sweep.localPosition = new Vector3(0f, 0.3f + 0.8f * (1f - MathF.Cos(remaining * 4f)), 0f);
            if (glow is not null) glow.intensity = 1.2f * MathF.Min(1f, remaining);
            return;
        }
        if (ring is not null) Destroy(ring);
        ring = null;
        enabled = false;
    }
}
