using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;

namespace Skirmish.Game.Player;

/// <summary>
/// Brings the owner's avatar back to a spawn point when it has left the world: fallen below the
/// map's floor or through its edge walls. Without a play area only a fall far below the origin counts.
/// </summary>
public sealed class FallRecovery : NetworkBehaviour
{
    /// <summary>Height below which an avatar has left a map that sets no play area.</summary>
    public const float DefaultFloor = -50f;

    /// <summary>Slack beyond the edge walls before an avatar counts as outside.</summary>
    public const float EdgeMargin = 2f;

    public PlayerManager? player_manager;

    private Rigidbody? body;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        player_manager ??= GetComponent<PlayerManager>();
    }

    protected override void FixedUpdate()
    {
        if (networkView is { isMine: false }) return;
        var p = transform.position;
        bool inside = PlayArea.Current is { } area ? area.Contains(p, EdgeMargin) : p.Y >= DefaultFloor;
        if (inside) return;
        var (to, yaw) = SpawnPoint();
        Engine.Diagnostics.Debug.Log($"The avatar left the world at {p}; back at {to}.");
        transform.position = to;
        transform.rotation = yaw;
        if (body is not null)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        // The rig would otherwise glide from the fall to the spawn point through the scenery.
        if (player_manager?.camera is { } rig && rig.IsAlive()) rig.transform.position = to;
    }

    private static (Vector3, Quaternion) SpawnPoint()
    {
        var points = GameManager.Instance?.spawn_points;
        if (points is not null)
        {
            points.RemoveAll(t => t is null || t.gameObject.IsDestroyed);
            if (points.Count > 0)
            {
                var t = points[Rng.Range(0, points.Count)];
                return (t.position, t.rotation);
            }
        }
        var area = PlayArea.Current;
        var centre = area is null ? Vector3.Zero : (area.min + area.max) * 0.5f;
        return (new Vector3(centre.X, 1f, centre.Z), Quaternion.Identity);
    }
}
