using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// Emits and moves camera-facing particles in world space: a steady rate and timed bursts per cycle,
/// lifetime, speed, size and colour over life, gravity and drag. A one-shot system (not looping)
/// stops after <see cref="duration"/> and, with <see cref="destroyWhenFinished"/>, removes its object
/// once the last particle has died.
/// </summary>
public sealed class ParticleSystem : Component, IRegistered
{
    private Particle[] particles = [];
    private int count;
    private float cycleTime;
    private float emitDebt;
    private int nextBurst;
    private RandomSource random = new(1);

    int IRegistered.RegistrySlot { get; set; } = -1;

    public float duration { get; set; } = 1f;
    public bool looping { get; set; } = true;
    public bool playOnAwake { get; set; } = true;
    public int maxParticles { get; set; } = 300;

    /// <summary>Particles per second while playing.</summary>
    public float emissionRate { get; set; } = 10f;
    public List<ParticleBurst> bursts { get; } = new();

    public float minLifetime { get; set; } = 1f;
    public float maxLifetime { get; set; } = 1f;
    public float minSpeed { get; set; } = 2f;
    public float maxSpeed { get; set; } = 2f;
    public float minSize { get; set; } = 0.3f;
    public float maxSize { get; set; } = 0.3f;

    /// <summary>Size at death as a multiple of the size at birth.</summary>
    public float endSizeMultiplier { get; set; } = 1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white.WithAlpha(0f);

    /// <summary>Multiple of the world's gravity (−9.81 m/s² on Y); negative rises, like smoke.</summary>
    public float gravityModifier { get; set; }

    /// <summary>Fraction of velocity lost per second.</summary>
    public float drag { get; set; }

    public ParticleShape shape { get; set; } = ParticleShape.Cone;
    public float shapeAngle { get; set; } = 25f;
    public float shapeRadius { get; set; } = 0.1f;

    /// <summary>Adds light (fire, flashes) instead of covering what is behind (smoke, blood).</summary>
    public bool additive { get; set; }

    public bool destroyWhenFinished { get; set; }

    public bool isPlaying { get; private set; }
    public bool isEmitting => isPlaying;

    /// <summary>Playing, or still showing particles after stopping.</summary>
    public bool IsAlive => isPlaying || count > 0;

    public int particleCount => count;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public float SizeAt(in Particle p) => p.size * Mathf.LerpUnclamped(1f, endSizeMultiplier, p.NormalizedAge);

    public Color ColorAt(in Particle p) => Color.Lerp(startColor, endColor, p.NormalizedAge);

    /// <summary>Seeds the variation; visual randomness stays off the game's own random source.</summary>
    public void SetSeed(int seed) => random = new RandomSource(seed);

    public void Play()
    {
        if (isPlaying) return;
        isPlaying = true;
        cycleTime = 0f;
        emitDebt = 0f;
        nextBurst = 0;
        bursts.Sort(static (a, b) => a.time.CompareTo(b.time));
        FireBursts();
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => isPlaying = false;

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now, playing or not, thinned by the quality level's particle share.</summary>
    public void Emit(int n) => EmitExactly(Budget.Particles(n));

    private QualityLevel Budget => gameObject.Context.Rendering.Quality.Current;

    private void EmitExactly(int n)
    {
        EnsureCapacity();
        var t = transform;
        var pos = t.position;
        var rot = t.rotation;
        for (int i = 0; i < n && count < particles.Length; i++)
        {
            Vector3 dir, start = pos;
            if (shape == ParticleShape.Sphere)
            {
                dir = random.OnUnitSphere();
                start += random.InsideUnitSphere() * shapeRadius;
            }
            else
            {
                var c = random.InsideUnitCircle() * MathF.Tan(shapeAngle * Mathf.Deg2Rad);
                dir = Vector3.Transform(Vector3.Normalize(new Vector3(c.X, c.Y, 1f)), rot);
                start += Vector3.Transform(new Vector3(random.InsideUnitCircle() * shapeRadius, 0f), rot);
            }
            particles[count++] = new Particle
            {
                position = start,
                velocity = dir * random.Range(minSpeed, maxSpeed),
                lifetime = MathF.Max(0.01f, random.Range(minLifetime, maxLifetime)),
                size = random.Range(minSize, maxSize),
                seed = random.Value(),
            };
        }
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds (the frame does this; tests may call it).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (isPlaying)
        {
            cycleTime += dt;
            emitDebt += emissionRate * Budget.ParticleScale * dt;
            int whole = (int)emitDebt;
            emitDebt -= whole;
            if (whole > 0) EmitExactly(whole);
            FireBursts();
            if (cycleTime >= duration)
            {
                if (looping)
                {
                    cycleTime -= duration;
                    nextBurst = 0;
                    FireBursts();
                }
                else isPlaying = false;
            }
        }

        var g = new Vector3(0f, -9.81f * gravityModifier * dt, 0f);
        float keep = MathF.Max(0f, 1f - drag * dt);
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.velocity = (p.velocity + g) * keep;
            p.position += p.velocity * dt;
            i++;
        }
    }

    private void FireBursts()
    {
        while (nextBurst < bursts.Count && bursts[nextBurst].time <= cycleTime)
            Emit(bursts[nextBurst++].count);
    }

    private void EnsureCapacity()
    {
        int cap = Math.Clamp(maxParticles, 1, 100_000);
        if (particles.Length != cap)
        {
            Array.Resize(ref particles, cap);
            count = Math.Min(count, cap);
        }
    }

    protected internal override void Start()
    {
        if (playOnAwake) Play();
    }

    protected internal override void Update()
    {
        Simulate(Skirmish.Engine.Timing.Time.deltaTime);
        if (destroyWhenFinished && !IsAlive) Destroy(gameObject);
    }

    protected internal override void OnEnable() => gameObject.Context.Rendering.Add(this);

    protected internal override void OnDisable() => gameObject.Context.Rendering.Remove(this);
}
