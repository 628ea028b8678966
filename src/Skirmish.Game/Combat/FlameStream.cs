using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;

namespace Skirmish.Game.Combat;

/// <summary>
/// The visible fire of the flame thrower. The flame object is shown only while a shot's firing
/// period runs, which under held fire drops for a moment before every shot; the stream follows it
/// but keeps burning through those gaps and dies away on its own once firing stops.
/// </summary>
public sealed class FlameStream : Component
{
    /// <summary>How long the stream keeps emitting after the flame object was last shown.</summary>
    public const float Hold = 0.15f;

    public GameObject? flame;
    public ParticleSystem[] streams = [];
    public Light? glow;
    public float glow_intensity = 1.6f;

    private float lastShown = float.NegativeInfinity;

    public bool Burning { get; private set; }

    protected override void Update()
    {
        float now = Time.time;
        if (flame is { IsDestroyed: false } f && f.activeSelf) lastShown = now;
        bool burn = now - lastShown <= Hold;
        if (burn != Burning)
        {
            Burning = burn;
            foreach (var s in streams)
                if (burn) s.Play();
                else s.Stop();
        }
        // The light flickers a little while it burns, like the fire it stands for.
        if (glow is not null) glow.intensity = burn ? glow_intensity * (0.85f + 0.15f * MathF.Sin(now * 37f)) : 0f;
    }
}
