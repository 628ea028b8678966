using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Timing;
using Skirmish.Game.Core;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Referee;

/// <summary>
/// The referee's check on a streamed movement: an avatar no faster than a soldier goes (a run, and the
/// push of a blast on top), a driven vehicle no faster than that vehicle can go; a fall is always free,
/// and so is an avatar's return to a spawn point. A jump past that is refused: the referee's copy stays
/// where it was, and the owner is told to put it back there, again each second until its stream says it did.
/// </summary>
public sealed class MovementJudge
{
    /// <summary>Fastest a soldier moves across or up, m/s: a run of 4.4 m/s and a blast's push of about 21 m/s, with room to spare.</summary>
    public const float MaxSpeed = MovementLimits.SoldierSpeed;

    /// <summary>Slack for the stream's granularity and interpolation, m.</summary>
    public const float Slack = 2f;

    /// <summary>A position this close to a spawn point is a return to it (out of the world, and back).</summary>
    public const float SpawnReach = 2f;

    public const float PutBackInterval = 1f;

    /// <summary>A hold ends once the copy has stayed within the rules this long: the stream's interpolation back from the jump passes through it.</summary>
    public const float SettleSeconds = 0.5f;

    /// <summary>
    /// How long the rule measures a movement over, s: the slack is granted once per window, not once per
    /// frame, so a copy that creeps on by the slack each frame goes no faster than the rule allows.
    /// </summary>
    public const float Window = 0.5f;

    private static readonly ContextLocal<bool> off = new();

    private readonly MovementLimits limits;
    // The rule's reference: where the copy was within it, and when; moved on once a window has passed.
    private Vector3 anchor;
    private float anchorAt;
    // The latest place within the rule: where a held copy stays.
    private Vector3 valid;
    private bool held;
    private float toldAt = float.NegativeInfinity;
    private float calmSince = float.NaN;

    /// <summary>A judge of an avatar: a soldier's speed across and up, spawn points free.</summary>
    public MovementJudge(Vector3 start, float now) : this(start, now, MovementLimits.Soldier) { }

    public MovementJudge(Vector3 start, float now, MovementLimits limits)
    {
        this.limits = limits;
        Restart(start, now);
    }

    /// <summary>Movement is not judged in <paramref name="context"/> (test scenes that place avatars by hand).</summary>
    public static void Off(EngineContext context) => off.Set(context, true);

    /// <summary>Movement is judged again in <paramref name="context"/>, from where each copy is then.</summary>
    public static void On(EngineContext context) => off.Set(context, false);

    /// <summary>Where the copy last went within the rules.</summary>
    public Vector3 Valid => valid;

    /// <summary>The copy is held back, waiting for its owner to put it back.</summary>
    public bool Held => held;

    /// <summary>Starts again from where the copy is: the referee moves it itself, or a new owner takes it from here.</summary>
    public void Restart(Vector3 at, float now)
    {
        anchor = valid = at;
        anchorAt = now;
        held = false;
        calmSince = float.NaN;
    }

    /// <summary>Judges where the copy of <paramref name="view"/> stands now; returns where it may stand.</summary>
    public Vector3 Judge(NetworkView? view, Vector3 at, float now)
    {
        if (off.Value)
        {
            Restart(at, now);
            return at;
        }
        float dt = now - anchorAt;
        bool spawned = limits.IsAvatar && NearSpawnPoint(at);
        if (Fits(at - anchor, MathF.Max(dt, 0f)) || spawned)
        {
            if (held)
            {
                if (float.IsNaN(calmSince)) calmSince = now;
                if (now - calmSince < SettleSeconds)
                {
                    anchorAt = now;
                    return valid;
                }
                Debug.Log($"{(limits.IsAvatar ? "Avatar" : "Vehicle")} view {view?.viewID} is back within the rules at {at}.");
                anchor = at;
                anchorAt = now;
            }
            held = false;
            calmSince = float.NaN;
            valid = at;
            if (dt >= Window || spawned)
            {
                anchor = at;
                anchorAt = now;
            }
            return at;
        }
        calmSince = float.NaN;
        if (!held || now - toldAt >= PutBackInterval)
        {
            toldAt = now;
            if (!held) ClaimJudge.Current.RefuseMovement(view, limits, anchor, at, dt);
            if (view is { viewID: > 0 } && Network.InRoom) view.RPC(Names.Rpc.PutBack, RpcTarget.Others, valid);
        }
        held = true;
        // Held, the rule measures from where the copy was left, and its clock stands still: a slow walk back is not a jump.
        anchor = valid;
        anchorAt = now;
        return valid;
    }

    // Within what the mover can do in dt seconds: across the ground, and up (a fall is free).
    private bool Fits(Vector3 d, float dt) =>
        new Vector2(d.X, d.Z).Length() <= limits.Across * dt + Slack && d.Y <= limits.Up * dt + Slack;

    private static bool NearSpawnPoint(Vector3 at)
    {
        if (GameManager.Instance?.spawn_points is not { } points) return false;
        for (int i = 0; i < points.Count; i++)
            if (points[i] is { } t && !t.gameObject.IsDestroyed && Vector3.Distance(t.position, at) <= SpawnReach) return true;
        return false;
    }
}
