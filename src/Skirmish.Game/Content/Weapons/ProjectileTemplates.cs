using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using static Skirmish.Game.Content.Weapons.WeaponLook;

namespace Skirmish.Game.Content.Weapons;

/// <summary>The projectiles "Rocket" and "GrenadeLauncherAmmo": body, smoke, blast, and their flight values.</summary>
public static class ProjectileTemplates
{
    private static readonly Mesh RocketBody = MeshGenerator.Cylinder(0.05f, 0.5f, 12).Seal();
    private static readonly Mesh RocketNose = MeshGenerator.Cone(0.05f, 0.16f, 12).Seal();
    private static readonly Mesh Fin = MeshGenerator.Box(new Vector3(0.005f, 0.08f, 0.1f)).Seal();
    private static readonly Mesh Shell = MeshGenerator.Capsule(0.045f, 0.14f, 12, 8).Seal();
    private static readonly Material Flare = new Material(new Color(1f, 0.75f, 0.35f), "Motor Flare") { emission = new Color(1f, 0.6f, 0.2f), unlit = true }.Seal();

    /// <summary>
    /// Only the build methods are handed over here; a projectile is made when its template is
    /// built.
    /// </summary>
    public static void Register(EngineContext context)
    {
        context.Templates.Register(Names.Templates.Rocket, BuildRocket);
        context.Templates.Register(Names.Templates.GrenadeLauncherAmmo, BuildGrenade);
    }

    public static GameObject BuildRocket()
    {
        var (root, rocket, body) = Base(Names.Templates.Rocket, 0.3f, CombatEffects.RocketBlastSound, 1.3f);
        rocket.speed = 30f;
        rocket.damage = 300f;
        rocket.radius = 8f;
        rocket.life_time = 10f;
        // A full 1000 would throw a 70 kg soldier 30 m into the air; this knocks them off their feet.
        rocket.push = 350f;
        Part(body, RocketBody, Warhead, Vector3.Zero, new Vector3(90f, 0f, 0f));
        // The nose sits at half the body's length plus half its own, 0.25 + 0.08 = 0.33, so its
        // base meets the front of the body.
        Part(body, RocketNose, Warhead, new Vector3(0f, 0f, 0.33f), new Vector3(90f, 0f, 0f));
        // The fins stand at 45, 135, 225 and 315 degrees around the axis. The offset of 0.06 moves
        // each outward along its own turned axis, so a fin 0.08 tall reaches from 0.02 to 0.10 and
        // shows beyond the body's radius of 0.05.
        for (int i = 0; i < 4; i++)
            Part(body, Fin, Steel, new Vector3(0f, 0f, -0.2f), new Vector3(0f, 0f, 45f + 90f * i), new Vector3(0f, 0.06f, 0f));
        // The nose cone is reused for the motor flare, turned the other way so that it points
        // backward.
        Part(body, RocketNose, Flare, new Vector3(0f, 0f, -0.3f), new Vector3(-90f, 0f, 0f));
        Smoke(body, 0.22f, 0.9f);
        return root;
    }

    public static GameObject BuildGrenade()
    {
        var (root, rocket, body) = Base(Names.Templates.GrenadeLauncherAmmo, 0.2f, CombatEffects.GrenadeBlastSound, 1f);
        rocket.speed = 22f;
        rocket.damage = 200f;
        rocket.radius = 6f;
        rocket.life_time = 4f;
        rocket.pitch_rate = 0.02f; // the nose drops frame by frame: a lobbed arc
        rocket.push = 250f;
        Part(body, Shell, Olive, Vector3.Zero, new Vector3(90f, 0f, 0f));
        // The band's radius of 0.047 is slightly more than the shell's 0.045, which keeps it
        // visible on the surface.
        Part(body, MeshGenerator.Cylinder(0.047f, 0.03f, 12), Brass, new Vector3(0f, 0f, -0.06f), new Vector3(90f, 0f, 0f));
        Smoke(body, 0.08f, 0.35f);
        return root;
    }

    private static (GameObject Root, Rocket Rocket, Transform Body) Base(string name, float triggerRadius, Engine.Audio.AudioClip blast, float blastScale)
    {
        var root = new GameObject(name);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 5f;
        rb.useGravity = false;
        rb.angularDrag = 0f;
        var trigger = root.AddComponent<SphereCollider>();
        trigger.radius = triggerRadius;
        trigger.isTrigger = true;
        var audio = root.AddComponent<Engine.Audio.AudioSource>();
        audio.playOnAwake = false;
        audio.spatialBlend = 1f;
        audio.clip = blast;
        var rocket = root.AddComponent<Rocket>();
        // A direct hit blows a vehicle up; the blast itself leaves vehicles alone.
        root.AddComponent<Skirmish.Game.Vehicles.IfHitExplode>();
        var body = new GameObject("Body", root.transform);
        rocket.rocket = body;
        rocket.explosion_particle = CombatEffects.Blast(root.transform, blastScale);
        return (root, rocket, body.transform);
    }

    /// <summary>
    /// Width sets both the trail and the puffs: the rocket's 0.22 widens to 0.88 at the trail's
    /// end, with puffs from 0.22 to 0.44. Time is how long the trail lingers.
    /// </summary>
    private static void Smoke(Transform body, float width, float time)
    {
        var trail = new GameObject("Smoke Trail", body);
        trail.transform.localPosition = new Vector3(0f, 0f, -0.3f);
        var t = trail.AddComponent<TrailRenderer>();
        t.time = time;
        t.startWidth = width;
        t.endWidth = width * 4f;
        // Lit by the motor at the head, then grey smoke that spreads and fades.
        t.startColor = new Color(1f, 0.7f, 0.35f, 0.9f);
        t.endColor = new Color(0.55f, 0.55f, 0.58f, 0f);
        t.additive = true;
        var puff = trail.AddComponent<ParticleSystem>();
        ParticleEffects.Configure(puff, ParticleEffect.Smoke);
        puff.emissionRate = 30f;
        puff.minSize = width;
        puff.maxSize = width * 2f;
        puff.minLifetime = 0.6f;
        puff.maxLifetime = 1.2f;
        puff.minSpeed = 0.2f;
        puff.maxSpeed = 0.5f;
    }

    /// <summary>
    /// Without an offset the mesh goes directly on the placed object. With one it goes on a child,
    /// because an object's own rotation does not turn its own position, but does turn a child's.
    /// </summary>
    private static void Part(Transform parent, Mesh mesh, Material m, Vector3 at, Vector3 euler, Vector3? offset = null)
    {
        var go = new GameObject("Mesh", parent);
        go.transform.localPosition = at;
        go.transform.localRotation = QuaternionMath.Euler(euler);
        var holder = go;
        if (offset is { } o)
        {
            holder = new GameObject("Fin", go.transform);
            holder.transform.localPosition = o;
        }
        holder.AddComponent<MeshFilter>().sharedMesh = mesh;
        holder.AddComponent<MeshRenderer>().sharedMaterial = m;
    }
}
