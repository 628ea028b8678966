/*
 * Builds the networked explosion object: a fireball, flash light and sound on the root, with
 * looping fire and smoke as children. Each particle system is first given a preset and then scaled
 * up to vehicle size. ExplosionFlash handles the flash and holds the clip, while NetworkLifetime
 * decides when the whole object goes.
 */
using Skirmish.Engine.Audio;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Content.Props;
using Skirmish.Game.Core;
using Skirmish.Game.Vehicles;

namespace Skirmish.Game.Content.Vehicles;

/// <summary>"Explosion1": a vehicle's blast, a fireball with a flash, then fire and a column of smoke that burn out.</summary>
public static class ExplosionTemplate
{
    private static readonly AudioClip Blast = AudioSynth.Explosion("Vehicle Explosion", seed: 13);

    public static GameObject Build()
    {
        var go = new GameObject(Names.Templates.Explosion1);
        go.AddComponent<NetworkView>();
        var ball = go.AddComponent<ParticleSystem>();
        ParticleEffects.Configure(ball, ParticleEffect.Explosion);
        // Multiplies the preset's value, so it has to come after Configure; the fire and smoke
        // below depend on the same order.
        ball.minSize *= 2.2f;
        ball.maxSize *= 2.2f;
        var fire = new GameObject("Fire", go.transform).AddComponent<ParticleSystem>();
        ParticleEffects.Configure(fire, ParticleEffect.Fire);
        // Keeps the fire emitting for as long as the object exists, as with the smoke.
        fire.looping = true;
        fire.emissionRate *= 2f;
        fire.minSize *= 1.8f;
        fire.maxSize *= 1.8f;
        var smoke = new GameObject("Smoke", go.transform).AddComponent<ParticleSystem>();
        ParticleEffects.Configure(smoke, ParticleEffect.Smoke);
        smoke.looping = true;
        smoke.emissionRate *= 2f;
        smoke.minSize *= 2.5f;
        smoke.maxSize *= 3.5f;
        smoke.maxLifetime *= 2f;
        var light = go.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(1f, 0.55f, 0.2f);
        light.intensity = 7f;
        light.range = 18f;
        var audio = go.AddComponent<AudioSource>();
        // The source is given no clip here; the sound is handed to ExplosionFlash instead.
        audio.playOnAwake = false;
        audio.spatialBlend = 1f;
        var flash = go.AddComponent<ExplosionFlash>();
        flash.sound = Blast;
        flash.lifetime = float.PositiveInfinity; // its owner ends it through the network
        flash.flashTime = 0.6f;
        // The effective time limit, since the flash's own lifetime is infinite. Removing this
        // would leave the looping fire and smoke burning.
        go.AddComponent<NetworkLifetime>().seconds = 8f;
        return go;
    }
}
