using System.Numerics;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Combat;
using Skirmish.Game.Content.Props;

namespace Skirmish.Game.Content.Weapons;

/// <summary>The short-lived effects of combat: impacts, blood, the muzzle flash, the flame and the blasts of rockets and grenades.</summary>
public static class CombatEffects
{
    public static readonly AudioClip RocketBlastSound = AudioSynth.Explosion("Rocket Explosion", seed: 21);
    public static readonly AudioClip GrenadeBlastSound = AudioSynth.Explosion("Grenade Explosion", seed: 22);

    /// <summary>Sparks and a puff of dust where a shot strikes a surface.</summary>
    public static readonly Prefab Impact = new("Impact", () =>
    {
        var go = new GameObject("Impact");
        var sparks = go.AddComponent<ParticleSystem>();
        ParticleEffects.Configure(sparks, ParticleEffect.Sparks);
        sparks.maxParticles = 24;
        var dust = new GameObject("Dust", go.transform).AddComponent<ParticleSystem>();
        ParticleEffects.Configure(dust, ParticleEffect.Smoke);
        dust.looping = false;
        dust.duration = 0.15f;
        dust.emissionRate = 40f;
        dust.minSize = 0.08f;
        dust.maxSize = 0.16f;
        dust.minLifetime = 0.4f;
        dust.maxLifetime = 0.8f;
        dust.maxParticles = 12;
        go.AddComponent<PooledEffect>().lifetime = 1.2f;
        return go;
    });

    /// <summary>A spray of blood where a shot strikes an avatar or an enemy.</summary>
    public static readonly Prefab Blood = new("Blood", () =>
    {
        var go = new GameObject("Blood");
        var ps = go.AddComponent<ParticleSystem>();
        ParticleEffects.Configure(ps, ParticleEffect.Blood);
        ps.maxParticles = 30;
        go.AddComponent<PooledEffect>().lifetime = 1f;
        return go;
    });

    /// <summary>The flash at a muzzle: emitted per shot, never played on its own.</summary>
    public static void AddMuzzleFlash(GameObject muzzle, float scale)
    {
        var ps = muzzle.AddComponent<ParticleSystem>();
        ParticleEffects.Configure(ps, ParticleEffect.MuzzleFlash);
        ps.playOnAwake = false;
        ps.minSize *= scale;
        ps.maxSize *= scale;
        ps.maxParticles = 24;
    }

    /// <summary>The flame thrower's stream of fire, about 7 m long, shown while it fires.</summary>
    public static GameObject Flame(Transform muzzle)
    {
        var go = new GameObject("FlameThrowerFlame", muzzle);
        var ps = go.AddComponent<ParticleSystem>();
        ParticleEffects.Configure(ps, ParticleEffect.Fire);
        ps.emissionRate = 90f;
        ps.shapeAngle = 9f;
        ps.shapeRadius = 0.03f;
        ps.minSpeed = 9f;
        ps.maxSpeed = 12f;
        ps.minLifetime = 0.45f;
        ps.maxLifetime = 0.65f;
        ps.minSize = 0.12f;
        ps.maxSize = 0.25f;
        ps.endSizeMultiplier = 6f;
        ps.drag = 1.2f;
        ps.gravityModifier = -0.25f;
        ps.maxParticles = 160;
        var light = go.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(1f, 0.55f, 0.2f);
        light.intensity = 2.5f;
        light.range = 6f;
        go.SetActive(false);
        return go;
    }

    /// <summary>A blast that waits, hidden, on a projectile until it explodes: fireball, smoke and a fading flash.</summary>
    public static ParticleSystem Blast(Transform parent, float scale)
    {
        var go = new GameObject("Explosion", parent);
        var ps = go.AddComponent<ParticleSystem>();
        ParticleEffects.Configure(ps, ParticleEffect.Explosion);
        ps.playOnAwake = false;
        ps.minSize *= scale;
        ps.maxSize *= scale;
        ps.maxParticles = 64; // its one burst of 60
        var smoke = new GameObject("Smoke", go.transform).AddComponent<ParticleSystem>();
        ParticleEffects.Configure(smoke, ParticleEffect.Smoke);
        smoke.looping = false;
        smoke.duration = 1f;
        smoke.emissionRate = 30f;
        smoke.maxParticles = 40; // what 1 s at 30 a second emits, not the default buffer of 300 per rocket
        var light = go.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(1f, 0.6f, 0.25f);
        light.intensity = 5f * scale;
        light.range = 10f * scale;
        go.AddComponent<ExplosionFlash>().lifetime = float.PositiveInfinity;
        go.SetActive(false);
        return ps;
    }
}
