using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;
using Skirmish.Game.Core;
using Skirmish.Game.Player;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Referee;

/// <summary>
/// The referee's check on an avatar's streamed movement: no faster than a soldier goes (a run, and
/// the push of a blast on top), except a fall and a return to a spawn point. A jump past that is
/// refused: the referee's copy stays where it was, and the owner is told to put its avatar back there,
/// again each second until its stream says it did.
/// </summary>
public sealed class MovementJudge
{
    /// <summary>Fastest a soldier moves across or up, m/s: a run of 4.4 m/s and a blast's push of about 21 m/s, with room to spare.</summary>
    public const float MaxSpeed = 30f;

    /// <summary>Slack for the stream's granularity and interpolation, m.</summary>
    public const float Slack = 2f;

    /// <summary>A position this close to a spawn point is a return to it (out of the world, and back).</summary>
    public const float SpawnReach = 2f;

    public const float PutBackInterval = 1f;

    /// <summary>A hold ends once the copy has stayed within the rules this long: the stream's interpolation back from the jump passes through it.</summary>
    public const float SettleSeconds = 0.5f;

    private static readonly ContextLocal<bool> off = new();

    private Vector3 valid;
    private float validAt;
    private bool held;
    private float toldAt = float.NegativeInfinity;
    private float calmSince = float.NaN;

    public MovementJudge(Vector3 start, float now)
    {
        valid = start;
        validAt = now;
    }

    /// <summary>Movement is not judged in <paramref name="context"/> (test scenes that place avatars by hand).</summary>
    public static void Off(EngineContext context) => off.Set(context, true);

    /// <summary>Where the avatar last went within the rules.</summary>
    public Vector3 Valid => valid;

    /// <summary>The avatar is held back, waiting for its owner to put it back.</summary>
    public bool Held => held;

    /// <summary>Judges where the copy of <paramref name="avatar"/> stands now; returns where it may stand.</summary>
    public Vector3 Judge(PlayerManager avatar, Vector3 at, float now)
    {
        if (off.Value) return at;
        float dt = now - validAt;
        var d = at - valid;
        float across = new Vector2(d.X, d.Z).Length();
        float limit = MaxSpeed * MathF.Max(dt, 0f) + Slack;
        if ((across <= limit && d.Y <= limit) || NearSpawnPoint(at))
        {
            if (held)
            {
                if (float.IsNaN(calmSince)) calmSince = now;
                if (now - calmSince < SettleSeconds)
                {
                    validAt = now;
                    return valid;
                }
                Debug.Log($"Avatar view {avatar.networkView?.viewID} is back within the rules at {at}.");
            }
            held = false;
            calmSince = float.NaN;
            valid = at;
            validAt = now;
            return at;
        }
        calmSince = float.NaN;
        if (!held || now - toldAt >= PutBackInterval)
        {
            toldAt = now;
            if (!held) ClaimJudge.Current.RefuseMovement(avatar, valid, at, dt);
            if (avatar.networkView is { viewID: > 0 } view && Network.InRoom) view.RPC(Names.Rpc.PutBack, RpcTarget.Others, valid);
        }
        held = true;
        // Held, the clock of the valid position stands still: a slow walk back is not a jump.
        validAt = now;
        return valid;
    }

    private static bool NearSpawnPoint(Vector3 at)
    {
        if (GameManager.Instance?.spawn_points is not { } points) return false;
        for (int i = 0; i < points.Count; i++)
            if (points[i] is { } t && !t.gameObject.IsDestroyed && Vector3.Distance(t.position, at) <= SpawnReach) return true;
        return false;
    }
}
