using System.Numerics;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Core;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Combat;
using static Skirmish.Game.Content.Avatar.SoldierLook;
using Skirmish.Game.Core;

namespace Skirmish.Game.Content.Props;

/// <summary>The props the spawn menu offers, registered as networked templates.</summary>
public static class PropTemplates
{
    /// <summary>Template names of the spawnable props, in spawn-menu order.</summary>
    public static IReadOnlyList<string> Spawnable { get; } =
        [Names.Props.Crate, Names.Props.ExplosiveBarrel, Names.Props.TrafficCone, Names.Props.LargeBox];

    private static readonly AudioClip BlastSound = AudioSynth.Explosion("Prop Explosion");
    private static readonly AudioClip PopSound = AudioSynth.Explosion("Prop Pop", seed: 7);

    private static readonly Material Wood = new Material(new Color(0.55f, 0.38f, 0.2f), "Crate Wood") { pattern = TexturePattern.Stripes, secondaryColor = new Color(0.42f, 0.28f, 0.14f) }.Seal();
    private static readonly Material BarrelRed = new Material(new Color(0.72f, 0.1f, 0.06f), "Barrel Red") { metallic = 0.4f, smoothness = 0.45f }.Seal();
    private static readonly Material HazardBand = new Material(new Color(0.95f, 0.8f, 0.1f), "Hazard Band") { emission = new Color(0.15f, 0.12f, 0f) }.Seal();
    private static readonly Material ConeOrange = new Material(new Color(1f, 0.42f, 0.05f), "Cone Orange") { emission = new Color(0.12f, 0.04f, 0f) }.Seal();
    private static readonly Material ConeWhite = new Material(new Color(0.95f, 0.95f, 0.95f), "Cone White") { emission = new Color(0.2f, 0.2f, 0.2f) }.Seal();
    private static readonly Material Cardboard = new Material(new Color(0.45f, 0.47f, 0.5f), "Container Steel") { pattern = TexturePattern.Stripes, secondaryColor = new Color(0.36f, 0.38f, 0.41f), metallic = 0.3f }.Seal();

    // Round parts with fewer sides at the lower quality levels (Low, Medium, High), built once and shared by every copy;
    // the pieces of one material are one mesh, so a barrel or a cone costs two draws.
    private static readonly Mesh[] BarrelBody = PerLevel([10, 14, 20], s => MeshGenerator.Cylinder(0.3f, 0.9f, s));
    /// <summary>
    /// The bands' radius is 0.005 larger than the body's, so their surface doesn't coincide with
    /// it. Their heights are measured from the ground, which is why BuildBarrel places this mesh at
    /// zero but the body at 0.45.
    /// </summary>
    private static readonly Mesh[] BarrelBands = PerLevel([10, 14, 20], s => Combine("Barrel Bands",
        new Piece(MeshGenerator.Cylinder(0.305f, 0.12f, s), new Vector3(0f, 0.62f, 0f)), new Piece(MeshGenerator.Cylinder(0.305f, 0.06f, s), new Vector3(0f, 0.25f, 0f))));
    private static readonly Mesh[] ConeBody = PerLevel([8, 12, 16], s => Combine("Traffic Cone",
        new Piece(MeshGenerator.Box(new Vector3(0.45f, 0.04f, 0.45f)), new Vector3(0f, 0.02f, 0f)), new Piece(MeshGenerator.Cone(0.19f, 0.68f, s), new Vector3(0f, 0.04f, 0f))));
    /// <summary>
    /// The cone's radius at the band's centre, 0.4 up, is 0.19 * (1 - 0.36 / 0.68), about 0.09, so
    /// a radius of 0.125 stands clear of it.
    /// </summary>
    private static readonly Mesh[] ConeBand = PerLevel([8, 12, 16], s => MeshGenerator.Cylinder(0.125f, 0.08f, s));

    private static Mesh[] PerLevel(int[] sides, Func<int, Mesh> build) => [.. sides.Select(s => build(s).Seal())];

    /// <summary>The blast of the explosive barrel: fireball, flash and bang.</summary>
    public static readonly Prefab BigExplosion = new("Barrel Explosion", () => Effect("Barrel Explosion", 1.6f, 9f, BlastSound, 1f));

    /// <summary>The small burst of an inert prop that is destroyed by a blast.</summary>
    public static readonly Prefab SmallExplosion = new("Prop Burst", () => Effect("Prop Burst", 0.6f, 3f, PopSound, 0.5f));

    /// <summary>
    /// A new prop needs an entry both here and in Spawnable, under the same name: the list only
    /// offers names, and this is where a name gets its builder.
    /// </summary>
    public static void Register(EngineContext context)
    {
        context.Templates.Register(Names.Props.Crate, BuildCrate);
        context.Templates.Register(Names.Props.ExplosiveBarrel, BuildBarrel);
        context.Templates.Register(Names.Props.TrafficCone, BuildCone);
        context.Templates.Register(Names.Props.LargeBox, BuildLargeBox);
    }

    public static GameObject BuildCrate()
    {
        var (root, prop) = Base(Names.Props.Crate, 25f, PropType.Default, 20f, 2f, SmallExplosion);
        var box = root.AddComponent<BoxCollider>();
        box.size = new Vector3(0.9f);
        // Half the height, so the box rests on the root's origin; the visual uses the same offset
        // to stay aligned with the collider.
        box.center = new Vector3(0f, 0.45f, 0f);
        Visual(root.transform, MeshGenerator.Box(0.9f), Wood, new Vector3(0f, 0.45f, 0f));
        return root;
    }

    public static GameObject BuildBarrel()
    {
        var (root, prop) = Base(Names.Props.ExplosiveBarrel, 40f, PropType.Explode, 150f, 6f, BigExplosion);
        // Set here because Base fills in only damage, radius and effect; the other builders leave
        // this flag at its default.
        prop.explode_setup.chain_reaction = true;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = 0.3f;
        capsule.height = 0.9f;
        capsule.center = new Vector3(0f, 0.45f, 0f);
        Visual(root.transform, BarrelBody, BarrelRed, new Vector3(0f, 0.45f, 0f));
        Visual(root.transform, BarrelBands, HazardBand, Vector3.Zero);
        return root;
    }

    public static GameObject BuildCone()
    {
        var (root, _) = Base(Names.Props.TrafficCone, 4f, PropType.Default, 10f, 1.5f, SmallExplosion);
        var box = root.AddComponent<BoxCollider>();
        // Slightly smaller than what is seen: the foot plate is 0.45 wide and the tip reaches 0.04
        // + 0.68 = 0.72.
        box.size = new Vector3(0.4f, 0.7f, 0.4f);
        box.center = new Vector3(0f, 0.35f, 0f);
        Visual(root.transform, ConeBody, ConeOrange, Vector3.Zero);
        Visual(root.transform, ConeBand, ConeWhite, new Vector3(0f, 0.4f, 0f));
        return root;
    }

    public static GameObject BuildLargeBox()
    {
        var (root, _) = Base(Names.Props.LargeBox, 400f, PropType.Default, 30f, 3f, SmallExplosion);
        // One size drives collider, mesh and centre, so changing it here keeps them together; a
        // height of 2 puts the centre at 1.
        var size = new Vector3(2.4f, 2f, 2f);
        var box = root.AddComponent<BoxCollider>();
        box.size = size;
        box.center = new Vector3(0f, size.Y / 2f, 0f);
        Visual(root.transform, MeshGenerator.Box(size), Cardboard, new Vector3(0f, size.Y / 2f, 0f));
        return root;
    }

    /// <summary>
    /// Common root of the props. It returns the Prop as well, so a builder can adjust settings that
    /// aren't parameters, as the barrel does. Collider and meshes are left to the caller.
    /// </summary>
    private static (GameObject Root, Prop Prop) Base(string name, float mass, PropType type, float damage, float radius, Prefab effect)
    {
        var root = new GameObject(name) { tag = Names.Tags.Prop };
        var view = root.AddComponent<NetworkView>();
        var sync = root.AddComponent<NetworkTransformSync>();
        root.AddComponent<Rigidbody>().mass = mass;
        root.AddComponent<Engine.Navigation.NavMeshObstacle>(); // once it lies still, enemies walk around it
        var prop = root.AddComponent<Prop>();
        root.AddComponent<PaletteBatchRoot>().pooled = true; // many props of a kind draw in one call
        prop.prop_type = type;
        prop.explode_setup.damage = damage;
        prop.explode_setup.radius = radius;
        prop.explode_setup.explosion_particle = effect;
        // Both are observed through the one view: the sync component for movement, the Prop for
        // its own state.
        view.ObservedComponents.Add(sync);
        view.ObservedComponents.Add(prop);
        return (root, prop);
    }

    private static GameObject Visual(Transform parent, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject("Mesh", parent);
        go.transform.localPosition = position;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    /// <summary>
    /// Starts with the finest mesh and gives LevelMeshes the whole set, so the array must hold at
    /// least one mesh.
    /// </summary>
    private static void Visual(Transform parent, Mesh[] perLevel, Material material, Vector3 position) =>
        Visual(parent, perLevel[^1], material, position).AddComponent<LevelMeshes>().meshes = perLevel;

    private static GameObject Effect(string name, float scale, float lightRange, AudioClip sound, float volume)
    {
        var go = new GameObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        ParticleEffects.Configure(ps, ParticleEffect.Explosion);
        ps.minSize *= scale;
        ps.maxSize *= scale;
        ps.destroyWhenFinished = false;
        ps.maxParticles = 64; // its one burst of 60
        var smoke = new GameObject("Smoke", go.transform).AddComponent<ParticleSystem>();
        ParticleEffects.Configure(smoke, ParticleEffect.Smoke);
        smoke.looping = false;
        smoke.duration = 1.2f;
        smoke.maxParticles = 24; // 1.2 s at 12 a second: a larger cap is only a larger buffer made per blast
        Weapons.CombatEffects.BlastPieces(go.transform, scale);
        var light = go.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(1f, 0.6f, 0.25f);
        light.intensity = 4f * scale;
        light.range = lightRange;
        var audio = go.AddComponent<AudioSource>();
        audio.playOnAwake = false;
        audio.spatialBlend = 1f;
        audio.volume = volume;
        go.AddComponent<ExplosionFlash>().sound = sound;
        return go;
    }
}
