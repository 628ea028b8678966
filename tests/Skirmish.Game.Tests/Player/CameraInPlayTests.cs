using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Player;

namespace Skirmish.Game.Tests.Player;

/// <summary>The camera in a real City_Night match, driven by keys as a player drives it.</summary>
public sealed class CameraInPlayTests
{
    /// <summary>The spawn point beside the low barrier west of the crossing, with the pavement and a building behind the camera.</summary>
    private const int SpawnBesideBarrier = 6;

    private static readonly Vector3 Chest = new(0f, 1.3f, 0f);

    private sealed class Match(GameCluster cluster, ScriptedInputDevice keys, PlayerManager avatar) : IDisposable
    {
        public readonly GameCluster G = cluster;
        public readonly ScriptedInputDevice Keys = keys;
        public readonly PlayerManager Avatar = avatar;
        public Transform Camera => Avatar.camera!.GetComponentInChildren<Camera>(true)!.transform;
        public Vector3 Position => Avatar.transform.position;
        public void Dispose() => G.Dispose();
    }

    private static Match AtSpawnPoint(int index)
    {
        var g = new GameCluster(1);
        g.CreateRoom(0);
        var gm = g.Get<GameManager>(0);
        g[0].Run(() =>
        {
            var point = gm.spawn_points[index];
            gm.spawn_points.Clear();
            gm.spawn_points.Add(point);
            gm.Respawn(0f);
        });
        g.Cluster.RunSeconds(1f);
        var keys = new ScriptedInputDevice();
        g[0].Context.Input.Device = keys;
        return new Match(g, keys, g[0].Run(() => gm.player!.GetComponent<PlayerManager>()!));
    }

    /// <summary>Holds the keys for a while, checking every few frames that the camera keeps its distance and sees the chest.</summary>
    private static void Hold(Match m, float seconds, params Key[] keys)
    {
        foreach (var k in keys) m.Keys.Press(k);
        int frames = (int)MathF.Round(seconds / m.G.Cluster.FrameTime);
        for (int f = 0; f < frames; f++)
        {
            m.G.Cluster.RunFrames(1);
            if (f % 5 == 0) AssertSeesSoldier(m, $"{string.Join("+", keys)} frame {f}");
        }
        foreach (var k in keys) m.Keys.Release(k);
    }

    private static void AssertSeesSoldier(Match m, string when)
    {
        var eye = m.Camera.position;
        var chest = m.Position + Chest;
        float d = Vector3.Distance(eye, chest);
        Assert.True(d is >= 1f and <= 5f, $"{when}: camera {d:F2} m from the chest (camera {eye}, avatar {m.Position})");
        var hits = m.G[0].Run(() => Physics.RaycastAll(eye, (chest - eye) / d, d));
        foreach (var hit in hits)
            Assert.True(hit.collider.attachedRigidbody?.CompareTag(Names.Tags.Player) == true,
                $"{when}: '{hit.collider.gameObject.name}' blocks the view {hit.distance:F2} m from the camera (camera {eye}, avatar {m.Position})");
    }

    [Fact]
    public void Walking_back_against_a_wall_forward_again_and_around_the_barrier_keeps_the_soldier_in_view()
    {
        using var m = AtSpawnPoint(SpawnBesideBarrier);
        var start = m.Position;

        Hold(m, 1.5f, Key.S); // turns to the camera and runs at it, past the barrier, onto the pavement
        Assert.True(start.Z - m.Position.Z > 3f, $"S moved the avatar from {start} to {m.Position}");
        var back = m.Position;

        Hold(m, 2f, Key.W); // turns round and runs away again
        Assert.True(m.Position.Z - back.Z > 4f, $"W moved the avatar only from {back} to {m.Position}");

        // Round the barrier: along its north end, down its east side, back west below it.
        Hold(m, 1.2f, Key.D);
        Hold(m, 1.5f, Key.S);
        Hold(m, 1f, Key.A);
        Assert.True(m.Position.Z < -6f && m.Position.X > -16f, $"ended at {m.Position}");
    }
}
