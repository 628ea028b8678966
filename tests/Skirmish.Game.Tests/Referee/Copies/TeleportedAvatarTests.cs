using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Player;
using Skirmish.Game.Referee;

namespace Skirmish.Game.Tests.Referee.Copies;

/// <summary>The copies of an avatar that jumps (a respawn, a recovery, a test placing it) and then stands still.</summary>
public sealed class TeleportedAvatarTests
{
    [Theory]
    [InlineData(false)] // high over the streets, where the referee's movement check would refuse it: checks off
    [InlineData(true)]  // onto a spawn point, as a respawn does, with the movement check on
    public void Copies_jump_once_to_where_the_owner_went_and_stay_there(bool toSpawnPoint)
    {
        using var g = new GameCluster(2, referee: true, refereeChecksMovement: toSpawnPoint);
        g.CreateRoom(0);
        g.JoinRoom(1);
        int owner = g[0].Context.Network.Client.LocalActorNumber;
        PlayerManager CopyOf() => EngineObject.FindObjectsOfType<PlayerManager>().Single(p => !p.IsDestroyed && p.networkView!.OwnerActorNr == owner);
        g.Require(() => g.InReferee(() => EngineObject.FindObjectsOfType<PlayerManager>().Count(p => !p.IsDestroyed)) == 2, "both avatars on the referee");
        var avatar = g[0].Run(() => GameManager.Instance!.player!);
        g[0].Run(() => avatar.GetComponent<Rigidbody>()!.isKinematic = true);
        g.Cluster.RunSeconds(1f); // the copies have a full buffer of the avatar standing at its spawn
        var from = g[0].Run(() => avatar.transform.position);
        var to = toSpawnPoint
            ? g[0].Run(() => GameManager.Instance!.spawn_points.Select(t => t.position).MaxBy(p => Vector3.Distance(p, from)))
            : from + new Vector3(20f, 45f, 0f);
        Assert.True(Vector3.Distance(from, to) > 15f, "a jump, not a step");

        var referee = g.InReferee(() => CopyOf().transform);
        var player = g[1].Run(() => CopyOf().transform);
        g[0].Run(() => avatar.transform.position = to);
        bool refereeArrived = false, playerArrived = false;
        for (var f = 0; f < 150; f++)
        {
            g.Cluster.RunFrames(1);
            Check("the referee's", g.InReferee(() => referee.position), ref refereeArrived, f);
            Check("the other player's", g[1].Run(() => player.position), ref playerArrived, f);
        }
        Assert.True(refereeArrived && playerArrived, "both copies reached the new place");
        Assert.Equal(0, ClaimJudge.Of(g.RefereeOf())?.MovesRefused ?? 0);
        Assert.DoesNotContain(g[0].Context.Log.Messages(), m => m.Contains("put the avatar back"));
        Assert.True(Vector3.Distance(to, g[0].Run(() => avatar.transform.position)) < 0.05f, "the owner stayed where it went");

        // Each frame a copy shows the old place until it jumps, then the new one for good: never back, never between.
        void Check(string copy, Vector3 at, ref bool arrived, int frame)
        {
            bool atNew = Vector3.Distance(at, to) < 0.05f, atOld = Vector3.Distance(at, from) < 0.05f;
            Assert.True(atNew || (atOld && !arrived), $"frame {frame}: {copy} copy at {at}, {(arrived ? "back after it had reached" : "between")} {from} and {to}");
            arrived |= atNew;
        }
    }
}
