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

    private static readonly Mesh RingMesh = MeshGenerator.Cylinder(0.8f, 0.04f, 32);
    private static readonly Material RingGlow = new(new Color(0.35f, 0.85f, 1f), "Spawn Protection Glow")
    {
        unlit = true,
        emission = new Color(0.35f, 0.85f, 1f) * 1.6f,
    };

    /// <summary>Seconds of protection left.</summary>
    public float remaining = Seconds;

    private GameObject? ring;
    private Light? glow;

    public bool Active => remaining > 0f;

    /// <summary>True while the avatar <paramref name="avatar"/> is protected from enemies.</summary>
    public static bool Protects(GameObject? avatar) => avatar?.GetComponent<SpawnProtection>() is { Active: true };

    protected override void Start()
    {
        ring = new GameObject(RingName, transform);
        ring.transform.localPosition = new Vector3(0f, 0.05f, 0f);
        ring.AddComponent<MeshFilter>().sharedMesh = RingMesh;
        ring.AddComponent<MeshRenderer>().sharedMaterial = RingGlow;
        glow = ring.AddComponent<Light>();
        glow.type = LightType.Point;
        glow.color = new Color(0.35f, 0.85f, 1f);
        glow.range = 4f;
        glow.intensity = 1.2f;
    }

    protected override void Update()
    {
        remaining -= Time.deltaTime;
        if (remaining > 0f)
        {
            // Pulses, and fades in its last second, so the player sees it running out.
            float pulse = 1f + 0.12f * MathF.Sin(remaining * 9f);
            if (ring is not null) ring.transform.localScale = new Vector3(pulse, 1f, pulse);
            if (glow is not null) glow.intensity = 1.2f * MathF.Min(1f, remaining);
            return;
        }
        if (ring is not null) Destroy(ring);
        ring = null;
        enabled = false;
    }
}
