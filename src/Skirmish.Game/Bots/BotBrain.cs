using System.Numerics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Game.Player;

namespace Skirmish.Game.Bots;

/// <summary>
/// A bot's mind, on the avatar it plays where the room's master runs it: each frame it picks the
/// behaviour — roam, fight what its senses hold, or flee to health when hurt — and lets it set the
/// soldier's controls. The soldier itself (movement, weapons, health) is the avatar's own code.
/// </summary>
public sealed class BotBrain : Component
{
    /// <summary>Below this health a bot goes for a health bonus, if one lies on the map.</summary>
    public const float FleeBelow = 35f;

    /// <summary>A fleeing bot fights again once it has this much health.</summary>
    public const float FleeUntil = 60f;

    /// <summary>Moving less than this (m) counts as standing still.</summary>
    public const float StillRadius = 1f;

    public BotSkill Skill { get; set; } = BotSkill.Normal;

    /// <summary>Places worth walking to on this map.</summary>
    public IReadOnlyList<Vector3> Spots { get; set; } = [];

    public BotInput Input { get; } = new();
    public PlayerManager Manager { get; private set; } = null!;
    public PlayerMyController Controller { get; private set; } = null!;
    public WeaponManager Weapons { get; private set; } = null!;
    public BotSenses Senses { get; private set; } = null!;
    public BotNavigator Navigator { get; private set; } = null!;

    public BotRoam Roam { get; private set; } = null!;
    public BotFight Fight { get; private set; } = null!;
    public BotFlee Flee { get; private set; } = null!;

    public BotState? Current { get; private set; }

    /// <summary>How long the bot has stood within <see cref="StillRadius"/> of one place while alive, now and at most.</summary>
    public float StillSeconds { get; private set; }

    public float LongestStill { get; private set; }

    /// <summary>Standing still longer than this counts as stuck.</summary>
    public const float StuckAfter = 5f;

    /// <summary>Seconds this life spent stuck: in one place past <see cref="StuckAfter"/>.</summary>
    public float StuckSeconds { get; private set; }

    private Vector3 stillAnchor;
    private float stillSince;

    /// <summary>Turns the avatar <paramref name="avatar"/> into a bot with <paramref name="skill"/> that roams <paramref name="spots"/>.</summary>
    public static BotBrain Attach(GameObject avatar, BotSkill skill, IReadOnlyList<Vector3> spots)
    {
        avatar.AddComponent<BotNavigator>();
        var senses = avatar.AddComponent<BotSenses>();
        senses.skill = skill;
        var brain = avatar.AddComponent<BotBrain>();
        brain.Skill = skill;
        brain.Spots = spots;
        brain.Roam = AddState<BotRoam>(avatar);
        brain.Fight = AddState<BotFight>(avatar);
        brain.Flee = AddState<BotFlee>(avatar);
        return brain;
    }

    private static T AddState<T>(GameObject avatar) where T : BotState, new()
    {
        var state = avatar.AddComponent<T>();
        state.enabled = false;
        return state;
    }

    protected override void Awake()
    {
        Manager = GetComponent<PlayerManager>()!;
        Controller = GetComponent<PlayerMyController>()!;
        Weapons = GetComponent<WeaponManager>()!;
        Senses = GetComponent<BotSenses>()!;
        Navigator = GetComponent<BotNavigator>()!;
        Controller.input = Input;
        Weapons.input = Input;
        Input.Look = transform.forward;
        stillAnchor = transform.position;
        stillSince = Time.time;
    }

    protected override void Update()
    {
        var started = CostMeter.Start();
        Think();
        CostMeter.Current.Stop(CostMeter.Kind.BotMinds, started);
    }

    private void Think()
    {
        float now = Time.time;
        if (Manager.death)
        {
            Input.Release();
            Senses.Forget();
            Switch(null);
            StillSeconds = 0f;
            stillAnchor = transform.position;
            stillSince = now;
            return;
        }
        TrackStillness(now);
        Switch(Decide());
        Current?.Tick(now, Time.deltaTime);
        // Between fights a low clip is filled up, as a person would.
        if (Current != Fight || !Senses.TargetVisible) ReloadIfLow();
    }

    /// <summary>The bot stands again, facing <paramref name="facing"/>: it remembers nothing of its last life's fight.</summary>
    public void Revived(System.Numerics.Quaternion facing)
    {
        transform.rotation = facing;
        Input.Look = transform.forward;
        Controller.rotateDirection_current = transform.forward;
        Senses.Forget();
        Navigator.Stop();
        Switch(null);
        stillAnchor = transform.position;
        stillSince = Time.time;
    }

    private void ReloadIfLow()
    {
        if (Weapons.CurrentWeapon is not { } w || Weapons.reload || Weapons.IS_RELOADING) return;
        if (w.HAS_AMMO > 0 && w.AMMO_IN_CLIP < w.CLIP_SIZE * BotFight.LowClip) Weapons.TryReload();
    }

    private BotState Decide()
    {
        float hp = Manager.current_hp;
        bool hurt = hp < FleeBelow || Current == Flee && hp < FleeUntil;
        if (hurt && Core.HealthSpots.Nearest(transform.position) is not null) return Flee;
        return Senses.Target is not null ? Fight : Roam;
    }

    private void Switch(BotState? next)
    {
        if (next == Current) return;
        var previous = Current;
        Current = next;
        if (previous is not null) previous.enabled = false;
        Input.Release();
        Controller.aiming = false;
        if (next is not null) next.enabled = true;
    }

    private void TrackStillness(float now)
    {
        var p = transform.position;
        if (Vector3.DistanceSquared(p, stillAnchor) > StillRadius * StillRadius)
        {
            stillAnchor = p;
            stillSince = now;
        }
        float was = StillSeconds;
        StillSeconds = now - stillSince;
        if (StillSeconds > LongestStill) LongestStill = StillSeconds;
        if (StillSeconds > StuckAfter) StuckSeconds += StillSeconds - MathF.Max(was, StuckAfter);
    }

    /// <summary>Goes along <paramref name="direction"/> (across), facing it, at a run or a walk; stands for zero.</summary>
    public void Walk(Vector3 direction, bool run)
    {
        Controller.aiming = false;
        Controller.run = run;
        Input.Horizontal = 0f;
        if (direction.LengthSquared() < 1e-6f)
        {
            Input.Vertical = 0f;
            return;
        }
        Input.Look = direction;
        Input.Vertical = 1f;
        // Blocked by something low: hop over it.
        if (Navigator.Blocked > 0) Input.Jump();
    }

    /// <summary>Moves along <paramref name="direction"/> (across) while keeping the aim where it is.</summary>
    public void StrafeToward(Vector3 direction)
    {
        var f = transform.forward;
        var forward = Vector3.Normalize(new Vector3(f.X, 0f, f.Z) + new Vector3(1e-6f, 0f, 0f));
        var right = new Vector3(forward.Z, 0f, -forward.X);
        Input.Horizontal = Vector3.Dot(direction, right);
        Input.Vertical = Vector3.Dot(direction, forward);
    }

    /// <summary>Draws the weapon that suits a fight at <paramref name="distance"/> metres, among those with cartridges.</summary>
    public void DrawFor(float distance)
    {
        if (Weapons.IS_RELOADING || Weapons.reload) return;
        var weapons = Weapons.weapons;
        int best = -1;
        float bestScore = float.NegativeInfinity;
        for (int i = 0; i < weapons.Length; i++)
        {
            if (weapons[i] is not { } w || w.AMMO_IN_CLIP + w.HAS_AMMO <= 0) continue;
            float score = w.type switch
            {
                // Close in, the shotgun; far off, the hardest-hitting round; between, the most damage a second.
                WeaponType.Shootgun => distance < BotFight.ShotgunRange ? 1000f : -1f,
                WeaponType.Rifle => distance > BotFight.SniperRange ? w.damage : w.damage / MathF.Max(0.05f, w.ATTACK_RATE),
                _ => float.NegativeInfinity,
            };
            if (score > bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        if (best >= 0 && best != Weapons.current_local_weapon) Weapons.ChangeWeapon(best);
    }
}
