using System.Numerics;
using Skirmish.Engine.AI;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;
using Skirmish.Game.Combat;
using Skirmish.Game.Player;

namespace Skirmish.Game.Bots;

/// <summary>
/// A bot's eyes and ears, as a sensor of the AI framework: it sees another living soldier inside
/// its field of view and sight range with nothing of the scenery between, and hears one firing
/// within its hearing range wherever it faces. It keeps the nearest such soldier as its target
/// and where it last saw it. Looks a few times a second, each bot at its own moment.
/// </summary>
public sealed class BotSenses : Sensor
{
    /// <summary>Seconds between looks.</summary>
    public const float LookInterval = 0.1f;

    public BotSkill skill = BotSkill.Normal;

    /// <summary>The soldier the bot fights, or null.</summary>
    public PlayerManager? Target { get; private set; }

    /// <summary>True while the target is in sight now (not only remembered).</summary>
    public bool TargetVisible { get; private set; }

    public Vector3 LastSeenPosition { get; private set; }

    public Vector3 LastSeenVelocity { get; private set; }

    /// <summary>When the current target was first noticed, and when it was last seen.</summary>
    public float NoticedAt { get; private set; }

    public float LastSeenAt { get; private set; } = float.NegativeInfinity;

    /// <summary>How long a target out of sight is still hunted.</summary>
    public float memorySeconds = 4f;

    private readonly RaycastHit[] hits = new RaycastHit[16];
    private float nextLook;
    private Vector3 lastTargetPosition;
    private float lastTargetAt;

    protected override void Start() => nextLook = Time.time + Engine.Mathematics.Rng.Range(0f, LookInterval);

    protected override void Update()
    {
        float now = Time.time;
        if (now < nextLook) return;
        nextLook = now + LookInterval;
        var started = Core.CostMeter.Start();
        Look(now);
        Core.CostMeter.Current.Stop(Core.CostMeter.Kind.BotMinds, started);
    }

    /// <summary>Looks and listens now.</summary>
    public void Look(float now)
    {
        var self = GetComponent<PlayerManager>();
        if (self is null || self.death)
        {
            Forget();
            return;
        }
        // A copy of a soldier that died keeps standing in the list until its owner respawns: it is no target.
        if (Target is { } held && Down(held)) Forget();
        var eye = transform.position + Vector3.UnitY * HitResolution.EyeHeight;
        var facing = transform.forward;
        float cosHalf = MathF.Cos(skill.FieldOfView * 0.5f * MathF.PI / 180f);
        PlayerManager? best = null;
        float bestDistance = float.PositiveInfinity;
        var all = Enemies.Player.All;
        for (int i = 0; i < all.Count; i++)
        {
            var other = all[i].Manager;
            if (other is null || other == self || other.IsDestroyed || Down(other)) continue;
            var to = other.transform.position + Vector3.UnitY * 1.2f - eye;
            float distance = to.Length();
            if (distance > skill.SightRange || distance >= bestDistance || distance < 1e-3f) continue;
            bool inView = Vector3.Dot(to / distance, facing) >= cosHalf;
            bool heard = distance <= skill.HearingRange && other.weapon_manager is { IsFiring: true };
            bool current = other == Target && now - LastSeenAt < 0.5f;
            if (!inView && !heard && !current) continue;
            if (!InSight(eye, to, distance, other.transform.root)) continue;
            best = other;
            bestDistance = distance;
        }
        if (best is not null)
        {
            if (best != Target)
            {
                Target = best;
                NoticedAt = now;
                lastTargetAt = now;
                lastTargetPosition = best.transform.position;
                LastSeenVelocity = Vector3.Zero;
            }
            TargetVisible = true;
            LastSeenAt = now;
            var p = best.transform.position;
            float dt = now - lastTargetAt;
            if (dt > 1e-3f) LastSeenVelocity = Vector3.Lerp(LastSeenVelocity, (p - lastTargetPosition) / dt, 0.6f);
            lastTargetPosition = p;
            lastTargetAt = now;
            LastSeenPosition = p;
        }
        else
        {
            TargetVisible = false;
            if (Target is not null && (Target.death || Target.IsDestroyed || now - LastSeenAt > memorySeconds)) Target = null;
        }
        IsTriggered = Target is not null;
    }

    /// <summary>Drops the target (the bot died, or gave up the hunt).</summary>
    // The owner marks its avatar dead; a copy learns it from the death call, which its weapons keep.
    private static bool Down(PlayerManager soldier) => soldier.death || soldier.weapon_manager is WeaponManager { avatar_dead: true };

    public void Forget()
    {
        Target = null;
        TargetVisible = false;
        IsTriggered = false;
    }

    // The nearest thing on the line, this bot's own body aside, is the other soldier: walls and
    // parked cars hide it, the way they stop its shots.
    private bool InSight(Vector3 eye, Vector3 to, float distance, Transform targetRoot)
    {
        int n = Physics.RaycastNonAlloc(new Ray(eye, to / distance), hits, distance + 0.5f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        var own = transform.root;
        float nearest = float.PositiveInfinity;
        Transform? nearestRoot = null;
        for (int i = 0; i < n; i++)
        {
            var c = hits[i].collider;
            float d = hits[i].distance;
            hits[i] = default;
            if (c is null || c.IsDestroyed) continue;
            var root = c.transform.root;
            if (root == own || d >= nearest) continue;
            nearest = d;
            nearestRoot = root;
        }
        return nearestRoot == targetRoot;
    }
}
