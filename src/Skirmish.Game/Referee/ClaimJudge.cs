using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Game.Pickups;

namespace Skirmish.Game.Referee;

/// <summary>
/// The referee's judgement of what players claim to have done: a hit stands when its shooter has a
/// living avatar with a weapon drawn whose one ray deals that much, fires no faster than that weapon,
/// has cartridges left for it, and had the target within the weapon's reach and in sight from its
/// muzzle at some moment the shooter's lag can explain (at most <see cref="RewindBound"/> back); a
/// launch stands when a launcher of that kind is drawn, at its rate, with a cartridge in it. Every
/// refusal is counted and logged through one aggregated line per reason.
/// </summary>
public sealed class ClaimJudge : EngineSystem, IClaimJudge
{
    /// <summary>The most a shooter's latency and interpolation delay may rewind a target: faked lag buys nothing past it.</summary>
    public const float RewindBound = 0.25f;

    /// <summary>The referee's own sampling of its copies (a frame either side).</summary>
    public const float RewindMargin = 0.05f;

    /// <summary>Slack on a weapon's reach: the camera the rays start from sits behind the shoulder, and the target has size.</summary>
    public const float ReachSlack = 4f;

    /// <summary>Heights above an avatar's or enemy's feet that a ray may strike: shins, chest, head.</summary>
    private static readonly float[] TargetHeights = [1.1f, 1.6f, 0.4f];

    /// <summary>Heights above a prop's base that a ray may strike: a barrel's middle, its top, its foot.</summary>
    private static readonly float[] PropHeights = [0.45f, 0.8f, 0.1f];

    /// <summary>Heights of the shooter's eye and weapon above its feet.</summary>
    private static readonly float[] ShooterHeights = [1.5f, 1.1f];

    private static readonly ContextLocal<ClaimJudge?> current = new();

    private static readonly string[] HitPhrases = Phrases("hit claims refused: ");
    private static readonly string[] LaunchPhrases = Phrases("launches refused: ");
    private static readonly string[] PropPhrases = Phrases("shots at props refused: ");

    private readonly DamageClaimValidator claims = new();
    private readonly RefusalLog log = new();
    private readonly int[] refused = new int[HitPhrases.Length];
    private readonly Vector3[] samples = new Vector3[PositionHistory.Capacity];
    private readonly RaycastHit[] hits = new RaycastHit[16];

    /// <summary>The judge of the current context, attached to it the first time it is asked for.</summary>
    public static ClaimJudge Current
    {
        get
        {
            if (current.Value is { } judge) return judge;
            judge = EngineContext.Current.AddSystem(new ClaimJudge());
            current.Value = judge;
            return judge;
        }
    }

    /// <summary>The judge of <paramref name="context"/>, if it has judged anything (tests).</summary>
    public static ClaimJudge? Of(EngineContext context) => current.Get(context);

    public int Accepted { get; private set; }

    public int Refused { get; private set; }

    public int RefusedFor(DamageVerdict verdict) => refused[(int)verdict];

    /// <summary>Judges a hit claim of <paramref name="damage"/> by player <paramref name="actor"/> on <paramref name="target"/>.</summary>
    public DamageVerdict JudgeHit(int actor, GameObject target, float damage)
    {
        var shooter = Enemies.Player.OfActor(actor)?.Weapons;
        var verdict = claims.Check(actor, shooter, damage, Time.fixedTime, out var used);
        if (verdict == DamageVerdict.Accepted) verdict = RayStands(shooter!, used!, target, TargetHeights);
        if (verdict == DamageVerdict.Accepted) Accepted++;
        else Refuse(HitPhrases, verdict, (actor, damage, target.name, verdict),
            static s => $"Refused a hit claim of {s.damage} by actor {s.actor} on '{s.name}': {DamageVerdictText.Explain(s.verdict)}");
        return verdict;
    }

    /// <summary>Judges a shot by player <paramref name="actor"/> that claims to have struck <paramref name="prop"/>.</summary>
    public DamageVerdict JudgePropHit(int actor, GameObject prop)
    {
        var shooter = Enemies.Player.OfActor(actor)?.Weapons;
        var verdict = claims.CheckRay(actor, shooter, Time.fixedTime, out var used);
        if (verdict == DamageVerdict.Accepted) verdict = RayStands(shooter!, used!, prop, PropHeights);
        if (verdict == DamageVerdict.Accepted) Accepted++;
        else Refuse(PropPhrases, verdict, (actor, view: prop.GetComponent<Engine.Networking.NetworkView>()?.viewID ?? 0, prop.name, verdict),
            static s => $"Refused a shot by actor {s.actor} at prop '{s.name}' (view {s.view}): {s.verdict.Explain()}");
        return verdict;
    }

    // One ray of a shot whose weapon and rate stand: the target in its reach and sight, and a ray's share of a cartridge left.
    private DamageVerdict RayStands(WeaponManager shooter, Weapon used, GameObject target, float[] heights)
    {
        var (rays, reach) = HitResolution.RaysOf(used.type);
        var verdict = InSight(shooter.transform, used, target, reach + ReachSlack, heights);
        if (verdict == DamageVerdict.Accepted && ClaimRecord.Of(shooter.gameObject).Ammo is { } ammo
            && !ammo.TrySpend(Array.IndexOf(shooter.weapons, used), 1f / rays, 1f / rays))
            verdict = DamageVerdict.NoAmmo;
        return verdict;
    }

    /// <summary>
    /// Judges a hit by a bot the referee runs itself: its weapon's timing and cartridges are the
    /// referee's own, so what is left to check is that the bot lives and had the target within
    /// reach and in sight, as for a player.
    /// </summary>
    public DamageVerdict JudgeBotHit(GameObject bot, Weapon used, GameObject target, float damage)
    {
        var verdict = bot.GetComponent<Player.PlayerManager>() is { death: false }
            ? InSight(bot.transform, used, target, HitResolution.RaysOf(used.type).Reach + ReachSlack, TargetHeights)
            : DamageVerdict.ShooterDead;
        if (verdict == DamageVerdict.Accepted) Accepted++;
        else Refuse(HitPhrases, verdict, (bot: bot.name, damage, target: target.name, verdict),
            static s => $"Refused a hit of {s.damage} by bot '{s.bot}' on '{s.target}': {s.verdict.Explain()}");
        return verdict;
    }

    /// <summary>Judges a launch of a projectile weapon of <paramref name="kind"/> by player <paramref name="actor"/>.</summary>
    public DamageVerdict JudgeLaunch(int actor, WeaponType kind)
    {
        var shooter = Enemies.Player.OfActor(actor)?.Weapons;
        var verdict = claims.CheckLaunch(actor, shooter, kind, Time.fixedTime, out var used);
        if (verdict == DamageVerdict.Accepted
            && ClaimRecord.Of(shooter!.gameObject).Ammo is { } ammo && !ammo.TrySpend(Array.IndexOf(shooter.weapons, used), 2f, 1f))
            verdict = DamageVerdict.NoAmmo;
        if (verdict == DamageVerdict.Accepted) Accepted++;
        else Refuse(LaunchPhrases, verdict, (actor, kind, verdict),
            static s => $"Refused a {s.kind} launch by actor {s.actor}: {DamageVerdictText.Explain(s.verdict)}");
        return verdict;
    }

    /// <summary>Movements refused (each jump once, however long its owner takes to come back).</summary>
    public int MovesRefused { get; private set; }

    /// <summary>Counts and logs the jump of <paramref name="view"/>'s copy from <paramref name="from"/> to <paramref name="to"/> in <paramref name="dt"/> seconds.</summary>
    public void RefuseMovement(Engine.Networking.NetworkView? view, in MovementLimits limits, Vector3 from, Vector3 to, float dt)
    {
        MovesRefused++;
        var state = (view: view?.viewID ?? 0, actor: view?.OwnerActorNr ?? 0, name: view?.gameObject.name ?? "", what: limits.What, from, to, dt);
        if (limits.IsAvatar)
            log.Write("movements refused: faster than a soldier goes", Time.time, state,
                static s => $"Refused the movement of avatar view {s.view} (actor {s.actor}) from {s.from} to {s.to} in {s.dt:0.###} s: faster than a soldier goes; it is put back");
        else
            log.Write("vehicle movements refused: faster than the vehicle goes", Time.time, state,
                static s => $"Refused the movement of vehicle '{s.name}' view {s.view} (actor {s.actor}) from {s.from} to {s.to} in {s.dt:0.###} s: faster than {s.what} goes; it is put back");
    }

    /// <summary>A weapon bonus went to <paramref name="actor"/>: two clips more for that weapon in the ledger.</summary>
    public static void WeaponGranted(int actor, BonusType type)
    {
        if (type == BonusType.Hp || Enemies.Player.OfActor(actor) is not { } avatar) return;
        ClaimRecord.Of(avatar.gameObject).Ammo?.Grant((int)type);
    }

    void IClaimJudge.Watch(GameObject target) => ClaimRecord.Of(target);

    DamageVerdict IClaimJudge.JudgeLaunch(int actor, int weaponType) => JudgeLaunch(actor, (WeaponType)weaponType);

    void IClaimJudge.WeaponGranted(int actor, int bonusType) => WeaponGranted(actor, (BonusType)bonusType);

    void IClaimJudge.NoteBlow(GameObject target, int actor, string name) => ClaimRecord.Of(target).NoteBlow(actor, name);

    bool IClaimJudge.CreditDeath(GameObject avatar, out int actor, out string name)
    {
        var record = ClaimRecord.Of(avatar);
        (actor, name) = (0, "");
        if (record.DeathCredited) return false;
        record.DeathCredited = true;
        (actor, name) = record.Killer();
        return true;
    }

    void IClaimJudge.Revived(GameObject avatar) => ClaimRecord.Of(avatar).Revived();

    // The bot's hit came from its drawn weapon, which the referee runs itself.
    DamageVerdict IClaimJudge.JudgeBotHit(GameObject bot, int weaponType, GameObject target, float damage) =>
        bot.GetComponent<WeaponManager>()?.CurrentWeapon is { } used && (int)used.type == weaponType
            ? JudgeBotHit(bot, used, target, damage)
            : DamageVerdict.NotThatWeapon;

    /// <summary>Forgets a player who left.</summary>
    public void Forget(int actor) => claims.Forget(actor);

    public override void EndOfFrame() => log.Flush(Time.time);

    // Within reach and in sight at one of the moments the shooter may have seen the target.
    private DamageVerdict InSight(Transform shooter, Weapon used, GameObject target, float reach, float[] targetHeights)
    {
        var record = ClaimRecord.Of(target);
        int n = record.History.Since(Time.time - RewindBound - RewindMargin, samples);
        if (n == 0) samples[n++] = target.transform.position;
        var from = shooter.position;
        var shooterRoot = shooter.root;
        var targetRoot = target.transform.root;
        bool inReach = false;
        for (int i = 0; i < n; i++)
        {
            var at = samples[i];
            if (Vector3.Distance(from + Vector3.UnitY * ShooterHeights[0], at + Vector3.UnitY * targetHeights[0]) > reach) continue;
            inReach = true;
            foreach (float up in ShooterHeights)
            {
                var eye = from + Vector3.UnitY * up;
                foreach (float h in targetHeights)
                    if (Clear(eye, at + Vector3.UnitY * h, shooterRoot, targetRoot)) return DamageVerdict.Accepted;
            }
            if (used.muzzle is { } muzzle && !muzzle.gameObject.IsDestroyed)
                foreach (float h in targetHeights)
                    if (Clear(muzzle.position, at + Vector3.UnitY * h, shooterRoot, targetRoot)) return DamageVerdict.Accepted;
        }
        return inReach ? DamageVerdict.NoLineOfSight : DamageVerdict.OutOfReach;
    }

    // Nothing of the scenery between the two points: bodies (avatars, props, vehicles, enemies) do not hide a target.
    private bool Clear(Vector3 a, Vector3 b, Transform shooterRoot, Transform targetRoot)
    {
        var d = b - a;
        float length = d.Length();
        if (length < 1e-3f) return true;
        int n = Physics.RaycastNonAlloc(new Ray(a, d / length), hits, length, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        bool clear = true;
        for (int i = 0; i < n; i++)
        {
            var c = hits[i].collider;
            hits[i] = default;
            if (!clear || c is null || c.IsDestroyed || c.attachedRigidbody is not null) continue;
            var root = c.transform.root;
            if (root == shooterRoot || root == targetRoot) continue;
            clear = false;
        }
        return clear;
    }

    private void Refuse<TState>(string[] phrases, DamageVerdict verdict, TState state, Func<TState, string> detail)
    {
        refused[(int)verdict]++;
        Refused++;
        log.Write(phrases[(int)verdict], Time.time, state, detail);
    }

    private static string[] Phrases(string prefix) =>
        Enum.GetValues<DamageVerdict>().Select(v => prefix + DamageVerdictText.Explain(v)).ToArray();
}
