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
        ps.looping = false;
        ps.duration = 0.3f;
        ps.emissionRate = 0f;
        ps.bursts.Add(new ParticleBurst(0f, 24));
        ps.shape = ParticleShape.Cone;
        ps.shapeAngle = 35f;
        (ps.minLifetime, ps.maxLifetime) = (0.3f, 0.7f);
        (ps.minSpeed, ps.maxSpeed) = (1.5f, 4f);
        (ps.minSize, ps.maxSize) = (0.06f, 0.14f);
        ps.drag = 0f;
        ps.gravityModifier = 1f;
        ps.endSizeMultiplier = 1f;
        ps.startColor = new Color(0.6f, 0f, 0f);
        ps.endColor = new Color(0.3f, 0f, 0f, 0f);
        ps.additive = false;
        ps.maxParticles = 30;
        go.AddComponent<PooledEffect>().lifetime = 1f;
        return go;
    });

    /// <summary>The flash at a muzzle: emitted per shot, never played on its own.</summary>
    public static void AddMuzzleFlash(GameObject muzzle, float scale)
    {
        var ps = muzzle.AddComponent<ParticleSystem>();
        ps.looping = false;
        ps.duration = 0.05f;
        ps.emissionRate = 0f;
        ps.bursts.Add(new ParticleBurst(0f, 6));
        ps.shape = ParticleShape.Cone;
        ps.shapeAngle = 12f;
        ps.playOnAwake = false;
        // Large and lingering for a flash: at a third-person distance a short, small one is a speck.
        (ps.minLifetime, ps.maxLifetime) = (0.06f, 0.12f);
        (ps.minSpeed, ps.maxSpeed) = (2f, 6f);
        (ps.minSize, ps.maxSize) = (0.3f * scale, 0.6f * scale);
        ps.drag = 0f;
        ps.gravityModifier = 0f;
        ps.endSizeMultiplier = 0.3f;
        ps.startColor = new Color(1f, 0.9f, 0.5f);
        ps.endColor = new Color(1f, 0.5f, 0.1f, 0f);
        ps.additive = true;
        ps.maxParticles = 24;
    }

    /// <summary>
    /// The flame thrower: the flame object the weapon manager shows while it fires, and beside it the
    /// stream a player sees: a bright core, an opaque orange body that swells and darkens into smoke,
    /// about 7 m long, and its glow on what is near.
    /// </summary>
    public static GameObject Flame(Transform muzzle)
    {
        var flame = new GameObject("FlameThrowerFlame", muzzle);
        flame.SetActive(false);
        var go = new GameObject("Flame Stream", muzzle);
        var stream = go.AddComponent<FlameStream>();
        stream.flame = flame;
        var core = Stream(go.transform, "Core", additive: true, rate: 130f, speed: (10f, 13f), life: (0.3f, 0.45f), size: (0.1f, 0.2f), grow: 5f,
            new Color(1f, 0.95f, 0.7f), new Color(1f, 0.45f, 0.1f, 0f));
        var body = Stream(go.transform, "Body", additive: false, rate: 100f, speed: (8f, 11f), life: (0.5f, 0.7f), size: (0.16f, 0.28f), grow: 6f,
            new Color(1f, 0.5f, 0.1f, 0.9f), new Color(0.3f, 0.22f, 0.18f, 0f));
        stream.streams = [core, body];
        var light = go.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(1f, 0.55f, 0.2f);
        light.intensity = 0f;
        light.range = 7f;
        stream.glow = light;
        return flame;
    }

    private static ParticleSystem Stream(Transform parent, string name, bool additive, float rate, (float, float) speed, (float, float) life,
        (float, float) size, float grow, Color start, Color end)
    {
        var ps = new GameObject(name, parent).AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.looping = true;
        ps.duration = 1f;
        ps.shape = ParticleShape.Cone;
        ps.shapeAngle = 7f;
        ps.shapeRadius = 0.03f;
        ps.emissionRate = rate;
        (ps.minSpeed, ps.maxSpeed) = speed;
        (ps.minLifetime, ps.maxLifetime) = life;
        (ps.minSize, ps.maxSize) = size;
        ps.endSizeMultiplier = grow;
        ps.drag = 1.3f;
        ps.gravityModifier = -0.2f;
        ps.startColor = start;
        ps.endColor = end;
        ps.additive = additive;
        ps.maxParticles = (int)(rate * life.Item2) + 8;
        return ps;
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
        smoke.minSize *= scale;
        smoke.maxSize *= scale * 1.3f;
        BlastPieces(go.transform, scale);
        var light = go.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(1f, 0.6f, 0.25f);
        light.intensity = 5f * scale;
        light.range = 10f * scale;
        go.AddComponent<ExplosionFlash>().lifetime = float.PositiveInfinity;
        go.SetActive(false);
        return ps;
    }

    /// <summary>What every blast shows beside its fireball and smoke: a white flash, an opaque fire core, debris and embers.</summary>
    public static void BlastPieces(Transform go, float scale)
    {
        Burst(go, "Flash", additive: true, count: 5, speed: (0f, 0.5f), life: (0.1f, 0.18f), size: (3f * scale, 4.5f * scale), grow: 1.4f, gravity: 0f,
            new Color(1f, 0.97f, 0.85f), new Color(1f, 0.8f, 0.4f, 0f));
        // An opaque heart so the fireball reads against lit windows, not only as added light.
        Burst(go, "Fireball", additive: false, count: 24, speed: (1.5f, 5f), life: (0.35f, 0.8f), size: (0.9f * scale, 1.6f * scale), grow: 1.8f, gravity: -0.2f,
            new Color(1f, 0.6f, 0.15f, 0.95f), new Color(0.18f, 0.15f, 0.14f, 0f));
        Burst(go, "Debris", additive: false, count: 30, speed: (6f, 15f), life: (0.8f, 1.6f), size: (0.06f, 0.14f), grow: 1f, gravity: 1.3f,
            new Color(0.12f, 0.1f, 0.08f), new Color(0.1f, 0.08f, 0.06f, 0.6f));
        Burst(go, "Embers", additive: true, count: 24, speed: (5f, 12f), life: (0.4f, 0.9f), size: (0.05f, 0.1f), grow: 0.5f, gravity: 0.8f,
            new Color(1f, 0.8f, 0.4f), new Color(1f, 0.3f, 0f, 0f));
    }

    // One burst, which plays when the blast is shown (its first frame).
    private static void Burst(Transform parent, string name, bool additive, int count, (float, float) speed, (float, float) life,
        (float, float) size, float grow, float gravity, Color start, Color end)
    {
        var ps = new GameObject(name, parent).AddComponent<ParticleSystem>();
        ps.looping = false;
        ps.duration = 0.1f;
        ps.emissionRate = 0f;
        ps.bursts.Add(new ParticleBurst(0f, count));
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = 0.3f;
        (ps.minSpeed, ps.maxSpeed) = speed;
        (ps.minLifetime, ps.maxLifetime) = life;
        (ps.minSize, ps.maxSize) = size;
        ps.endSizeMultiplier = grow;
        ps.drag = 1.5f;
        ps.gravityModifier = gravity;
        ps.startColor = start;
        ps.endColor = end;
        ps.additive = additive;
        ps.maxParticles = count;
    }
}
