/*
 * Plays the blast's sound once, fades its light linearly from the intensity found at Start, and
 * destroys the object when its lifetime ends.
 */
using Skirmish.Engine.Audio;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;

namespace Skirmish.Game.Content.Props;

/// <summary>The light and sound of a blast: a bright flash that fades, then the effect removes itself.</summary>
public sealed class ExplosionFlash : Component
{
    public float lifetime = 2f;
    public float flashTime = 0.35f;
    public AudioClip? sound;

    private Light? flash;
    private float age;
    private float startIntensity;

    protected override void Start()
    {
        flash = GetComponent<Light>();
        startIntensity = flash?.intensity ?? 0f;
        if (sound is not null) GetComponent<AudioSource>()?.PlayOneShot(sound);
    }

    protected override void Update()
    {
        age += Time.deltaTime;
        // With the default 0.35 s, the light is at half strength after 0.175 s; the clamp stops it
        // going negative afterwards.
        if (flash is not null) flash.intensity = startIntensity * Math.Max(0f, 1f - age / flashTime);
        if (age >= lifetime) Destroy(gameObject);
    }
}
