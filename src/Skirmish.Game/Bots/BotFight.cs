using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Timing;
using Skirmish.Game.Combat;

namespace Skirmish.Game.Bots;

/// <summary>
/// Fights the target the senses hold: turns to it and leads it by its speed, fires once it has had
/// its reaction time and the aim is on, strafes from side to side, draws the weapon that suits
/// the range, reloads when the clip runs low, and ducks behind scenery while it reloads in sight.
/// A target out of sight is hunted where it was last seen.
/// </summary>
public sealed class BotFight : BotState
{
    /// <summary>Aim this close to the wanted line (degrees) is close enough to fire.</summary>
    public const float FireCone = 5f;

    /// <summary>How fast a bot turns its aim, in degrees a second.</summary>
    public const float AimTurnRate = 320f;

    /// <summary>A clip below this share is reloaded when nothing is in sight.</summary>
    public const float LowClip = 0.3f;

    public const float ShotgunRange = 12f;
    public const float SniperRange = 45f;

    /// <summary>Distance a cover spot is looked for at, around the bot.</summary>
    public const float CoverReach = 4f;

    private readonly RaycastHit[] hits = new RaycastHit[16];
    private Vector3 aimError;
    private float nextAimError;
    private float strafe = 1f;
    private float nextStrafe;
    private float nextWeaponChoice;
    private Vector3 cover;
    private bool hasCover;
    private bool coverTried;
    private bool chasing;
    private bool pushing;

    /// <summary>Seconds of a fight in one place after which the bot closes in.</summary>
    public const float PushAfter = 4f;

    public override void TransitionEnter()
    {
        base.TransitionEnter();
        hasCover = coverTried = false;
        chasing = false;
        nextAimError = 0f;
    }

    public override void TransitionExit()
    {
        base.TransitionExit();
        Brain.Input.Fire = false;
        Brain.Controller.aiming = false;
    }

    public override void Tick(float now, float dt)
    {
        var senses = Brain.Senses;
        var input = Brain.Input;
        var weapons = Brain.Weapons;
        if (senses.Target is not { } target) return;
        var eye = transform.position + Vector3.UnitY * HitResolution.EyeHeight;
        float distance = Vector3.Distance(senses.LastSeenPosition, transform.position);
        if (now >= nextWeaponChoice)
        {
            nextWeaponChoice = now + 1f;
            Brain.DrawFor(distance);
        }
        var w = weapons.CurrentWeapon;
        bool reloading = weapons.IS_RELOADING || weapons.reload;
        // With the target in sight, only an empty clip is reloaded (the weapon itself starts that).
        if (w is not null && !reloading && w.HAS_AMMO > 0 && w.AMMO_IN_CLIP <= 0)
        {
            weapons.TryReload();
            reloading = weapons.reload;
        }

        if (!senses.TargetVisible)
        {
            // Gone round a corner: go where it was last seen, looking ahead.
            input.Fire = false;
            Brain.Controller.aiming = false;
            if (!chasing || Vector3.DistanceSquared(Brain.Navigator.Goal, senses.LastSeenPosition) > 4f)
            {
                chasing = true;
                Brain.Navigator.GoTo(senses.LastSeenPosition);
            }
            Brain.Walk(Brain.Navigator.Steer(), run: true);
            if (Brain.Navigator.Arrived) senses.Forget();
            return;
        }
        chasing = false;

        // Aim: the target's chest where it will be when the round lands, off by the bot's error.
        float lead = now - senses.LastSeenAt + BotSenses.LookInterval;
        var aimAt = senses.LastSeenPosition + senses.LastSeenVelocity * lead + Vector3.UnitY * 1.2f;
        if (now >= nextAimError)
        {
            nextAimError = now + Rng.Range(0.3f, 0.7f);
            float error = Brain.Skill.AimErrorDegrees * MathF.PI / 180f;
            // Fresh on a target, the aim is rougher.
            if (now - senses.NoticedAt < 1f) error *= 1.8f;
            aimError = new Vector3(Rng.Range(-1f, 1f), Rng.Range(-0.5f, 0.5f), Rng.Range(-1f, 1f)) * error;
        }
        var wanted = aimAt - eye;
        float reach = wanted.Length();
        if (reach < 1e-3f) return;
        wanted = Vector3.Normalize(wanted / reach + aimError);
        input.Look = TurnToward(input.Look, wanted, AimTurnRate * MathF.PI / 180f * dt);
        Brain.Controller.aiming = true;

        bool reacted = now - senses.NoticedAt >= Brain.Skill.ReactionSeconds;
        bool onTarget = Vector3.Dot(input.Look, wanted) >= MathF.Cos(FireCone * MathF.PI / 180f);
        bool inRange = w is not null && distance <= EffectiveRange(w);
        input.Fire = reacted && onTarget && inRange && !reloading && w is { AMMO_IN_CLIP: > 0 };

        if (reloading)
        {
            if (!coverTried)
            {
                coverTried = true;
                hasCover = FindCover(target.transform.position + Vector3.UnitY * HitResolution.EyeHeight, out cover) && Brain.Navigator.GoTo(cover);
            }
            if (hasCover)
            {
                Brain.StrafeToward(Brain.Navigator.Steer());
                return;
            }
        }
        else hasCover = coverTried = false;

        // A fight that stalls in one place moves on: closer to the target, by the grid.
        if (Brain.StillSeconds > PushAfter || w is not null && distance > EffectiveRange(w))
        {
            if (!pushing || Vector3.DistanceSquared(Brain.Navigator.Goal, senses.LastSeenPosition) > 9f)
                pushing = Brain.Navigator.GoTo(senses.LastSeenPosition);
            if (pushing && distance > 5f)
            {
                Brain.StrafeToward(Brain.Navigator.Steer());
                return;
            }
        }
        pushing = false;

        // Side to side, closing in on targets beyond the weapon's good range.
        if (now >= nextStrafe)
        {
            nextStrafe = now + Rng.Range(1.2f, 2.5f);
            strafe = Rng.value < 0.5f ? -1f : 1f;
        }
        float forward = w is not null && distance > EffectiveRange(w) * 0.6f ? 1f : distance < 4f ? -0.5f : Rng.value < 0.02f ? 1f : 0f;
        if (Brain.Navigator.Blocked > 0) strafe = -strafe;
        input.Horizontal = strafe;
        input.Vertical = forward;
    }

    /// <summary>How far the bot trusts a weapon to hit.</summary>
    public static float EffectiveRange(Weapon w) => w.type switch
    {
        WeaponType.Shootgun => 20f,
        WeaponType.FlameThrower => HitResolution.FlameReach,
        _ => w.random <= 0.013f || w.ATTACK_RATE >= 1f ? 120f : 70f,
    };

    private static Vector3 TurnToward(Vector3 from, Vector3 to, float maxRadians)
    {
        float cos = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        float angle = MathF.Acos(cos);
        if (angle <= maxRadians || angle < 1e-4f) return to;
        float t = maxRadians / angle;
        var mixed = Vector3.Lerp(from, to, t);
        return mixed.LengthSquared() > 1e-8f ? Vector3.Normalize(mixed) : to;
    }

    // A spot a few metres off that scenery hides from where the enemy's eyes are.
    private bool FindCover(Vector3 enemyEye, out Vector3 spot)
    {
        var p = transform.position;
        float start = Rng.Range(0f, MathF.Tau);
        for (int i = 0; i < 8; i++)
        {
            float a = start + i * MathF.Tau / 8f;
            var candidate = p + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * CoverReach;
            if (Hidden(enemyEye, candidate + Vector3.UnitY * 1.2f))
            {
                spot = candidate;
                return true;
            }
        }
        spot = p;
        return false;
    }

    private bool Hidden(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float length = d.Length();
        if (length < 1e-3f) return false;
        int n = Physics.RaycastNonAlloc(new Ray(from, d / length), hits, length, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        bool hidden = false;
        for (int i = 0; i < n; i++)
        {
            if (hits[i].collider is { IsDestroyed: false } c && c.attachedRigidbody is null) hidden = true;
            hits[i] = default;
        }
        return hidden;
    }
}
