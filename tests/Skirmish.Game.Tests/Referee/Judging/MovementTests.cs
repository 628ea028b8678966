using System.Numerics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Player;
using Skirmish.Game.Referee;

namespace Skirmish.Game.Tests.Referee.Judging;

public sealed class MovementTests
{
    [Fact]
    public void An_avatar_that_jumps_across_the_map_is_put_back_while_one_that_runs_is_not()
    {
        using var g = new GameCluster(2, referee: true, refereeChecksMovement: true);
        g.CreateRoom(0);
        g.JoinRoom(1);
        var referee = g.Referees!.ContextOf("arena")!;
        PlayerManager CopyOf(int client)
        {
            using var _ = referee.Enter();
            return EngineObject.FindObjectsOfType<PlayerManager>().Single(p => p.networkView!.OwnerActorNr == g[client].Context.Network.Client.LocalActorNumber);
        }
        g.Require(() => { using var _ = referee.Enter(); return EngineObject.FindObjectsOfType<PlayerManager>().Count == 2; }, "both avatars on the referee");
        g.Cluster.RunSeconds(1f);
        var (runner, cheat) = (g[0].Run(() => GameManager.Instance!.player!), g[1].Run(() => GameManager.Instance!.player!));
        g[0].Run(() => runner.GetComponent<Skirmish.Engine.Physics.Rigidbody>()!.isKinematic = true);
        g[1].Run(() => cheat.GetComponent<Skirmish.Engine.Physics.Rigidbody>()!.isKinematic = true);
        var start = g[1].Run(() => cheat.transform.position);

        // A run at a soldier's pace for two seconds, and a jump of 80 m in one frame.
        for (var f = 0; f < 100; f++)
        {
            g[0].Run(() => runner.transform.position += new Vector3(4.4f * Skirmish.TestKit.TestHosts.FrameTime, 0f, 0f));
            if (f == 50) g[1].Run(() => cheat.transform.position = start + new Vector3(80f, 0f, 0f));
            g.Cluster.RunFrames(1);
        }
        g.Cluster.RunSeconds(1f);

        var judge = ClaimJudge.Of(referee)!;
        Assert.Equal(1, judge.MovesRefused);
        Assert.Contains(referee.Log.Messages(), m => m.Contains("Refused the movement of avatar view") && m.Contains("it is put back"));
        Assert.True(Vector3.Distance(start, g[1].Run(() => cheat.transform.position)) < 1f, "the cheat's avatar is back where it was");
        Assert.True(Vector3.Distance(start, CopyOf(1).transform.position) < 1f, "and the referee never saw it elsewhere");
        Assert.Contains(g[1].Context.Log.Messages(), m => m.Contains("The referee put the avatar back"));
        Assert.DoesNotContain(g[0].Context.Log.Messages(), m => m.Contains("put the avatar back"));
        Assert.True(Vector3.Distance(g[0].Run(() => runner.transform.position), CopyOf(0).transform.position) < 1f, "the runner is where it ran to");
    }

    [Fact]
    public void An_avatar_that_creeps_on_a_little_faster_each_frame_than_a_soldier_goes_is_put_back()
    {
        using var g = new GameCluster(1, referee: true, refereeChecksMovement: true);
        g.CreateRoom(0);
        var referee = g.Referees!.ContextOf("arena")!;
        g.Require(() => { using var _ = referee.Enter(); return EngineObject.FindObjectsOfType<PlayerManager>().Count == 1; }, "the avatar on the referee");
        g.Cluster.RunSeconds(1f);
        var cheat = g[0].Run(() => GameManager.Instance!.player!);
        g[0].Run(() => cheat.GetComponent<Skirmish.Engine.Physics.Rigidbody>()!.isKinematic = true);
        var start = g[0].Run(() => cheat.transform.position);

        // Twice a soldier's pace, each frame's step well inside the slack of one frame.
        for (var f = 0; f < 50; f++)
        {
            g[0].Run(() => cheat.transform.position += new Vector3(2f * MovementJudge.MaxSpeed * Skirmish.TestKit.TestHosts.FrameTime, 0f, 0f));
            g.Cluster.RunFrames(1);
        }

        Assert.Equal(1, ClaimJudge.Of(referee)!.MovesRefused);
        Assert.Contains(g[0].Context.Log.Messages(), m => m.Contains("The referee put the avatar back"));
        float seen;
        using (referee.Enter()) seen = EngineObject.FindObjectOfType<PlayerManager>()!.transform.position.X - start.X;
        Assert.True(seen < 10f, $"the referee saw the avatar {seen:0.#} m on, of the 60 m it crept");
    }
}
