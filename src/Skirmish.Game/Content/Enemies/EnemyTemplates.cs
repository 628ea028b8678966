using System.Numerics;
using Skirmish.Engine.AI;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Core;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Navigation;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Enemies;
using Skirmish.Game.Combat;

namespace Skirmish.Game.Content.Enemies;

/// <summary>
/// The enemy templates: the shambling zombie, the big orc with its club, the small quick goblin.
/// Each is a room object that the master simulates and the others see through its stream. The
/// stopping distances sit inside the bite's and the blow's reach, so enemies do reach their prey.
/// </summary>
public static class EnemyTemplates
{
    public const string Zombie = Names.Templates.Zombie;
    public const string Orc = Names.Templates.Orc;
    public const string Goblin = Names.Templates.Goblin;

    /// <summary>Layer of the enemies' sensing and reach volumes, which rays pass through.</summary>
    public const int SensorLayer = 2;

    /// <summary>
    /// Layer of the enemies' bodies. Their sensing volumes ignore it, so a pack standing close does
    /// not make every volume overlap every body around it each physics step.
    /// </summary>
    public const int BodyLayer = 11;

    private static readonly EnemyKind ZombieKind = new("Zombie", 1f, 22f, 80f, 1f, 1f,
        new Color(0.52f, 0.62f, 0.46f), new Color(0.28f, 0.33f, 0.42f), new Color(0.30f, 0.24f, 0.18f), new Color(0.95f, 0.15f, 0.1f),
        Tusks: false, BigEars: false, Club: false);

    private static readonly EnemyKind OrcKind = new("Orc", 1.25f, 8f, 10f, 1.3f, 0.9f,
        new Color(0.24f, 0.40f, 0.17f), new Color(0.36f, 0.24f, 0.14f), new Color(0.20f, 0.16f, 0.12f), new Color(1f, 0.6f, 0.1f),
        Tusks: true, BigEars: false, Club: true);

    private static readonly EnemyKind GoblinKind = new("Goblin", 0.68f, 15f, 20f, 0.95f, 1.45f,
        new Color(0.58f, 0.76f, 0.20f), new Color(0.62f, 0.12f, 0.10f), new Color(0.40f, 0.26f, 0.12f), new Color(1f, 0.92f, 0.2f),
        Tusks: false, BigEars: true, Club: false);

    public static IReadOnlyList<string> All { get; } = [Zombie, Orc, Goblin];

    public static void Register(EngineContext context)
    {
        context.Templates.Register(Zombie, BuildZombie);
        context.Templates.Register(Orc, BuildOrc);
        context.Templates.Register(Goblin, BuildGoblin);
        context.Physics.IgnoreLayerCollision(SensorLayer, BodyLayer);
    }

    public static GameObject BuildZombie()
    {
        var root = Body(Zombie, ZombieKind, speed: 2.6f, stopping: 0.9f);
        var battle = root.AddComponent<GoblinBattleBehavior>();
        battle.runSpeed = 2.6f;
        battle.desiredAttackDistance = 1.0f;
        var bite = root.AddComponent<AttackScript>();
        bite.attacksound = EnemySounds.Bite;
        Damage<GoblinDamage>(root, 100f, EnemySounds.ZombieHurt, EnemySounds.ZombieDeath);
        return root;
    }

    public static GameObject BuildGoblin()
    {
        var root = Body(Goblin, GoblinKind, speed: 4.2f, stopping: 0.8f);
        var clips = root.AddComponent<ClipPlayer>();
        clips.AddClip("run", 0.6f, _ => { }, loop: true);
        clips.AddClip("attack1", 0.5f, _ => { });
        var battle = new GoblinBattleBehavior { enabled = false, runSpeed = 4.2f, desiredAttackDistance = 1.0f };
        root.AddComponent(battle);
        var reset = root.AddComponent<ResetMovementOnExit>();
        battle.transitionBehaviors.Add(reset);
        var claws = root.AddComponent<GoblinAttackController>();
        claws.minAttackDistance = 1.5f;
        claws.AttackSound = root.GetComponent<AudioSource>();
        claws.attacksoundclip = EnemySounds.Bite;
        var bite = root.AddComponent<AttackScript>();
        bite.attacksound = EnemySounds.Bite;
        Damage<GoblinDamage>(root, 60f, EnemySounds.GoblinHurt, EnemySounds.GoblinDeath);

        // Goblins walk their map's patrol until they see or hear a soldier, then hunt for ten seconds after losing them.
        var patrol = new PatrolBehavior { enabled = false, walkSpeed = 1.8f, turningSpeed = 4f };
        root.AddComponent(patrol);
        var eyes = Volume(root, "Eyes", new Vector3(0, 1.0f, 0.1f), 20f);
        eyes.AddComponent<VisionConeSensor>();
        var ears = Volume(root, "Ears", new Vector3(0, 0.6f, 0), 6f);
        ears.AddComponent<ProximitySensor>();
        var brain = root.AddComponent<AIManager>();
        brain.normalBehavior = patrol;
        brain.triggeredBehavior = battle;
        brain.calmDownTime = 10f;
        return root;
    }

    public static GameObject BuildOrc()
    {
        var root = Body(Orc, OrcKind, speed: 3.2f, stopping: 1.4f);
        var clips = root.AddComponent<ClipPlayer>();
        clips.AddClip("orcwalk", 1f, _ => { }, loop: true);
        clips.AddClip("orcattack", 0.6f, _ => { });
        clips.AddClip(BasicDamage.DeathClip, 1.2f, _ => { });
        var audio = root.GetComponent<AudioSource>()!;
        audio.clip = EnemySounds.OrcAttack;
        var blow = root.AddComponent<AttackController>();
        blow.AttackSound = audio;
        blow.minAttackDistance = 2.5f;
        blow.allowedTargets = Physics.DefaultRaycastLayers;
        var battle = root.AddComponent<BattleBehavior>();
        battle.runSpeed = 3.2f;
        battle.desiredAttackDistance = 1.8f;
        Damage<BasicDamage>(root, 250f, EnemySounds.OrcHurt, EnemySounds.OrcDeath);
        // Ahead of the orc and clear of the ground, so the street under it is no overlap to track.
        Volume(root, "Reach", new Vector3(0, 1.1f, 0.9f), 1.0f);
        return root;
    }

    /// <summary>What every enemy has: network view and streams, kinematic body and capsule, agent, movement, animator, voice and figure.</summary>
    private static GameObject Body(string name, EnemyKind kind, float speed, float stopping)
    {
        var root = new GameObject(name) { tag = Names.Tags.Enemy, layer = BodyLayer };
        var view = root.AddComponent<NetworkView>();
        var sync = root.AddComponent<EnemySync>();
        var transformSync = root.AddComponent<NetworkTransformSync>();
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.freezeRotation = true;
        body.mass = 80f * kind.Scale;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = 0.32f * kind.Scale * MathF.Max(1f, kind.Shoulders * 0.8f);
        capsule.height = 1.8f * kind.Scale;
        capsule.center = new Vector3(0, 0.9f * kind.Scale, 0);
        var agent = root.AddComponent<NavMeshAgent>();
        agent.speed = speed;
        agent.acceleration = 10f;
        agent.angularSpeed = 300f;
        agent.stoppingDistance = stopping;
        agent.radius = capsule.radius + 0.05f;
        root.AddComponent<NavMeshMovementController>();
        root.AddComponent<Animator>();
        var audio = root.AddComponent<AudioSource>();
        audio.playOnAwake = false;
        audio.spatialBlend = 1f;
        audio.maxDistance = 60f;
        var pose = root.AddComponent<EnemyPose>();
        pose.bones = EnemyFigure.Build(root.transform, kind);
        view.ObservedComponents.Add(transformSync);
        view.ObservedComponents.Add(sync);
        return root;
    }

    private static void Damage<T>(GameObject root, float health, AudioClip hurt, AudioClip death) where T : EnemyDamage, new()
    {
        var damage = root.AddComponent<T>();
        damage.health = health;
        damage._damagedSound = hurt;
        damage._deathSound = death;
    }

    private static GameObject Volume(GameObject root, string name, Vector3 at, float radius)
    {
        var go = new GameObject(name, root.transform) { layer = SensorLayer };
        go.transform.localPosition = at;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.radius = radius;
        sphere.isTrigger = true;
        return go;
    }
}
