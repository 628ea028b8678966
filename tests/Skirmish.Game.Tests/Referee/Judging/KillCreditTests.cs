using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Core;
using Skirmish.Game.Hud;
using Skirmish.Game.Player;
using Skirmish.Game.Tests.Combat;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Tests.Referee.Judging;

public sealed class KillCreditTests
{
    [Fact]
    public void Kill_reports_from_players_credit_nobody_while_a_referee_runs()
    {
        using var a = new RefereedArena(3);
        var board = a.G.Get<ScoreManager>(0);
        a.G[0].Run(() =>
        {
            for (var i = 0; i < 5; i++)
            {
                // As a victim reports a death today, and in the referee's own form.
                board.networkView!.RPC(Names.Rpc.KillMessage, RpcTarget.All, "P3", "P1", a.Actor(2));
                board.networkView!.RPC(Names.Rpc.KillMessage, RpcTarget.All, "P3", "P2", a.Actor(2), a.Actor(1));
            }
        });
        a.G.Cluster.RunSeconds(0.5f);
        for (var c = 0; c < 3; c++)
            for (var of = 0; of < 3; of++)
                Assert.Equal(0, a.Kills(c, of));
        Assert.Contains(a.G[2].Context.Log.Messages(), m => m.Contains("KillMessage from actor") && m.Contains("a referee credits the kills"));
    }

    [Fact]
    public void A_rifle_kill_over_udp_is_scored_once_from_the_death_the_referee_saw()
    {
        using var g = new GameCluster(2, udp: true, referee: true);
        g.CreateRoom(0);
        g.JoinRoom(1);
        var shooter = g[0].Run(() => GameManager.Instance!.player!);
        var victim = g[1].Run(() => GameManager.Instance!.player!);
        g[0].Run(() => VirtualInput.SetButtonDown(Names.Inputs.Aim));
        g.Cluster.RunFrames(1);
        g[0].Run(() => VirtualInput.SetButtonUp(Names.Inputs.Aim));
        g.Cluster.RunSeconds(1f);
        var target = g[0].Run(() =>
        {
            var ray = Camera.main!.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
            return ray.GetPoint(Vector3.Distance(ray.origin, shooter.transform.position) + 5f);
        });
        g[1].Run(() =>
        {
            victim.GetComponent<Rigidbody>()!.isKinematic = true;
            victim.transform.position = target - new Vector3(0f, 1.2f, 0f);
        });
        using (var _ = g.Referees!.ContextOf("arena")!.Enter())
            g.Require(() => EngineObject.FindObjectsOfType<PlayerManager>().Any(p => p.networkView!.OwnerActorNr == g[1].Context.Network.Client.LocalActorNumber
                && Vector3.Distance(p.transform.position, target - new Vector3(0f, 1.2f, 0f)) < 0.2f), "the victim in the line of fire on the referee");
        g.Cluster.RunSeconds(0.5f); // and its history there

        g[0].Run(() => VirtualInput.SetButtonDown(Names.Inputs.Fire));
        g.Require(() => victim.GetComponent<PlayerManager>()!.death, "the victim's death");
        g[0].Run(() => VirtualInput.SetButtonUp(Names.Inputs.Fire));
        KillSteps.RequireOneKillShown(g);
    }
}
