/*
 * Checks on both maps that an avatar cannot run out of the play area and is brought back when it
 * falls below the ground. InMatch starts a one-client match, Teleport places the avatar near the
 * situation under test, and the physics and game code then run for real.
 */
using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Physics;
using Skirmish.Game.Core;
using Skirmish.Game.Player;

namespace Skirmish.Game.Tests.Player;

public sealed class PlayAreaTests
{
    /// <summary>
    /// Half a second passes before the avatar is read, because it must have spawned by then. The
    /// caller disposes the cluster.
    /// </summary>
    private static (GameCluster G, PlayerManager Avatar, PlayArea Area) InMatch(int mapIndex)
    {
        var g = new GameCluster(1);
        g.CreateRoom(0, mapIndex: mapIndex);
        g.Cluster.RunSeconds(0.5f);
        var avatar = g[0].Run(() => GameManager.Instance!.player!.GetComponent<PlayerManager>()!);
        return (g, avatar, g[0].Run(() => PlayArea.Current)!);
    }

    private static void Teleport(GameCluster g, PlayerManager avatar, Vector3 to) => g[0].Run(() =>
    {
        // Clearing the velocity as well keeps earlier motion from carrying over into the test.
        avatar.transform.position = to;
        avatar.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
    });

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Running_at_the_edge_of_either_map_stops_at_its_wall(int mapIndex)
    {
        var (g, avatar, area) = InMatch(mapIndex);
        using var _ = g;
        var keys = new ScriptedInputDevice();
        g[0].Context.Input.Device = keys;
        float edge = area.max.Z;
        // The camera looks along +Z, so W runs straight at the north edge; the street and the clearing's axis are open.
        Teleport(g, avatar, new Vector3(0f, 12f, edge - 6f));
        keys.Press(Key.W);
        g.Cluster.RunSeconds(4f);
        var p = avatar.transform.position;
        // Starting 6 m from the edge, the avatar must have covered at least 4.5 m, so one that
        // never ran fails as well as one that broke through.
        Assert.InRange(p.Z, edge - 1.5f, edge);
        Assert.True(area.Contains(p), $"left the play area at {p}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void An_avatar_below_the_ground_comes_back_at_a_spawn_point(int mapIndex)
    {
        var (g, avatar, _) = InMatch(mapIndex);
        using var __ = g;
        Teleport(g, avatar, new Vector3(5f, -30f, 5f));
        g.Cluster.RunFrames(3);
        var p = avatar.transform.position;
        var spawns = g[0].Run(() => GameManager.Instance!.spawn_points.Select(t => t.position).ToList());
        // Any spawn point will do, as the choice between them is not fixed here.
        Assert.Contains(spawns, s => Vector3.Distance(s, p) < 0.5f);
        var v = avatar.GetComponent<Rigidbody>()!.velocity;
        Assert.True(v.Length() < 2f, $"velocity {v}"); // the fall speed is gone; a few frames of gravity remain
        // The camera rig must make the jump too, not trail behind from below the ground.
        var rig = avatar.camera!.transform.position;
        Assert.True(Vector3.Distance(rig, p) < 1f, $"the camera rig at {rig}, the avatar at {p}");
    }
}
