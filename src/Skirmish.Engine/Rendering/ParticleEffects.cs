using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Rendering;

/// <summary>Settings for the usual effects, and one-shot objects that play one and remove themselves.</summary>
public static class ParticleEffects
{
    /// <summary>Makes <paramref name="ps"/> look like <paramref name="effect"/>. Smoke and fire loop; the rest are one-shot.</summary>
    public static ParticleSystem Configure(ParticleSystem ps, ParticleEffect effect)
    {
        ps.bursts.Clear();
        ps.drag = 0f;
        ps.gravityModifier = 0f;
        ps.endSizeMultiplier = 1f;
        switch (effect)
        {
            case ParticleEffect.Explosion:
                Once(ps, 0.6f);
                ps.bursts.Add(new ParticleBurst(0f, 60));
                ps.shape = ParticleShape.Sphere; ps.shapeRadius = 0.5f;
                Life(ps, 0.5f, 1.1f); Speed(ps, 3f, 9f); Size(ps, 0.8f, 1.6f);
                ps.endSizeMultiplier = 2.5f; ps.drag = 2.5f; ps.gravityModifier = -0.15f;
                ps.startColor = new Color(1f, 0.85f, 0.35f); ps.endColor = new Color(0.35f, 0.1f, 0.02f, 0f);
                ps.additive = true;
                break;
            case ParticleEffect.Smoke:
                Loop(ps, 12f);
                ps.shape = ParticleShape.Cone; ps.shapeAngle = 15f; ps.shapeRadius = 0.3f;
                Life(ps, 2.5f, 4f); Speed(ps, 0.6f, 1.2f); Size(ps, 0.6f, 1f);
                ps.endSizeMultiplier = 3f; ps.drag = 0.3f; ps.gravityModifier = -0.02f;
                ps.startColor = new Color(0.35f, 0.35f, 0.37f, 0.55f); ps.endColor = new Color(0.5f, 0.5f, 0.52f, 0f);
                ps.additive = false;
                break;
            case ParticleEffect.Fire:
                Loop(ps, 40f);
                ps.shape = ParticleShape.Cone; ps.shapeAngle = 10f; ps.shapeRadius = 0.35f;
                Life(ps, 0.5f, 0.9f); Speed(ps, 1f, 2.2f); Size(ps, 0.4f, 0.7f);
                ps.endSizeMultiplier = 0.2f; ps.gravityModifier = -0.1f;
                ps.startColor = new Color(1f, 0.75f, 0.25f); ps.endColor = new Color(0.9f, 0.15f, 0.02f, 0f);
                ps.additive = true;
                break;
            case ParticleEffect.Sparks:
                Once(ps, 0.2f);
                ps.bursts.Add(new ParticleBurst(0f, 16));
                ps.shape = ParticleShape.Cone; ps.shapeAngle = 50f;
                Life(ps, 0.2f, 0.5f); Speed(ps, 3f, 8f); Size(ps, 0.04f, 0.08f);
                ps.gravityModifier = 1f;
                ps.startColor = new Color(1f, 0.9f, 0.6f); ps.endColor = new Color(1f, 0.4f, 0f, 0f);
                ps.additive = true;
                break;
        }
        return ps;
    }

    /// <summary>
    /// A new object at <paramref name="position"/> (facing <paramref name="rotation"/>, the direction a
    /// cone effect sprays) that plays the effect. One-shot effects remove their object when done.
    /// </summary>
    public static ParticleSystem Spawn(ParticleEffect effect, Vector3 position, Quaternion? rotation = null, int seed = 0)
    {
        var go = new GameObject(effect.ToString());
        go.transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        var ps = go.AddComponent<ParticleSystem>();
        // Zero means "derive a seed". HashCode.Combine varies between processes, so only a
        // non-zero seed can repeat the same spray from run to run.
        ps.SetSeed(seed != 0 ? seed : HashCode.Combine(position.X, position.Y, position.Z, (int)effect));
        Configure(ps, effect);
        // Must follow Configure, which sets looping. Smoke and fire objects stay until the caller
        // destroys them, even after Stop.
        ps.destroyWhenFinished = !ps.looping;
        return ps;
    }

    /// <summary>
    /// A zero rate leaves bursts as the only source. Duration ends emission, not the particles: an
    /// explosion stops at 0.6 s, yet its object lasts until the longest-lived particle dies, up to
    /// 1.1 s.
    /// </summary>
    private static void Once(ParticleSystem ps, float duration)
    {
        ps.looping = false;
        ps.duration = duration;
        ps.emissionRate = 0f;
        ps.maxParticles = 120;
    }

    /// <summary>
    /// These effects have no bursts, so the one-second duration only wraps the cycle clock and
    /// leaves the steady rate unchanged.
    /// </summary>
    private static void Loop(ParticleSystem ps, float rate)
    {
        ps.looping = true;
        ps.duration = 1f;
        ps.emissionRate = rate;
        ps.maxParticles = 200;
    }

    private static void Life(ParticleSystem ps, float min, float max) { ps.minLifetime = min; ps.maxLifetime = max; }
    private static void Speed(ParticleSystem ps, float min, float max) { ps.minSpeed = min; ps.maxSpeed = max; }
    private static void Size(ParticleSystem ps, float min, float max) { ps.minSize = min; ps.maxSize = max; }
}
