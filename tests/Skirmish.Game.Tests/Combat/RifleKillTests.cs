using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Game.Hud;
using Skirmish.Game.Player;

namespace Skirmish.Game.Tests.Combat;

[Trait("Category", "udp")]
public sealed class RifleKillTests
{
    [Fact]
    public void One_player_kills_another_with_the_rifle_over_udp_and_both_see_the_score_and_the_kill_feed()
    {
        using var g = new GameCluster(2, udp: true);
        g.CreateRoom(0);
        g.JoinRoom(1);
        var shooter = g[0].Run(() => GameManager.Instance!.player!);
        var victim = g[1].Run(() => GameManager.Instance!.player!);

        // Raise the rifle first, so the camera has moved in when we aim.
        g[0].Run(() => VirtualInput.SetButtonDown(Names.Inputs.Aim));
        g.Cluster.RunFrames(1);
        g[0].Run(() => VirtualInput.SetButtonUp(Names.Inputs.Aim));
        g.Cluster.RunFrames((int)(1f / g.Cluster.FrameTime)); // a second of game time: the camera's move is the game's, not the network's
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
        g.Require(() => g[0].Run(() => EngineObject.FindObjectsOfType<PlayerManager>().Any(p => !p.networkView!.isMine
            && Vector3.Distance(p.transform.position, target - new Vector3(0f, 1.2f, 0f)) < 0.2f)), "the victim in the line of fire");

        g[0].Run(() => VirtualInput.SetButtonDown(Names.Inputs.Fire));
        g.Require(() => victim.GetComponent<PlayerManager>()!.death, "the victim's death", 600);
        g[0].Run(() => VirtualInput.SetButtonUp(Names.Inputs.Fire));
        KillSteps.RequireOneKillShown(g);
        Assert.True(victim.GetComponent<PlayerManager>()!.current_hp <= 0f);
    }
}
