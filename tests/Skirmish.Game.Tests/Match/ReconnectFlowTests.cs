using Skirmish.Engine.Networking;
using Skirmish.Engine.UI;
using Skirmish.Game.Core;
using Skirmish.Game.Hud;
using Skirmish.Net.Transport;

namespace Skirmish.Game.Tests.Match;

public class ReconnectFlowTests
{
    [Fact]
    public void A_dropped_connection_shows_reconnecting_marks_the_player_away_and_keeps_the_match_avatar_and_score()
    {
        using var g = new GameCluster(2);
        g.CreateRoom(0);
        g.JoinRoom(1);
        var net = g[1].Context.Network;
        var actor = net.Client.LocalActorNumber;
        var avatar = g.Get<GameManager>(1).player!.GetComponent<NetworkView>()!.viewID;
        g[1].Run(() => PlayerProperties.SetKills(net.Client.LocalPlayer!, 4));
        g.Require(() => g[0].Context.Network.Client.CurrentRoom!.GetPlayer(actor)!.GetProperty(PropiertiesKeys.Kills).AsInt == 4, "the score everywhere");
        var notice = g.Get<GuiManager>(1).reconnecting_notice!;
        var board = g.Get<ScoreManager>(0);
        var keys = new Skirmish.Engine.Input.ScriptedInputDevice();
        g[0].Context.Input.Device = keys;
        keys.Press(Skirmish.Engine.Input.Key.Tab); // the table stays open while the key is held
        g.Cluster.RunFrames(1);
        Assert.True(g[0].Run(() => GuiManager.Instance!.players_list!.activeSelf));

        ((InProcessTransport)net.Client.Transport!).Sever();
        g.Require(() => notice.activeSelf, "the reconnecting notice");
        g.Require(() => g[0].Context.Network.Client.CurrentRoom!.GetPlayer(actor)!.IsInactive, "the player away for the others");
        Assert.Contains(ScoreNames(), n => n.EndsWith("(away)"));
        g.Require(() => !notice.activeSelf && !net.Client.IsReconnecting, "the notice gone once back");
        g.Require(() => !g[0].Context.Network.Client.CurrentRoom!.GetPlayer(actor)!.IsInactive, "the player back for the others");
        Assert.DoesNotContain(ScoreNames(), n => n.EndsWith("(away)"));

        Assert.NotEqual(Names.Scenes.MainMenu, g[1].Context.Scenes.CurrentName);
        Assert.Equal(actor, net.Client.LocalActorNumber);
        Assert.Equal(4, PlayerProperties.GetKills(net.Client.LocalPlayer!));
        var view = g.Get<GameManager>(1).player!.GetComponent<NetworkView>()!;
        Assert.Equal(avatar, view.viewID);
        Assert.True(g[1].Run(() => view.isMine));
        Assert.True(g[0].Context.Network.Views.ContainsKey(avatar));

        List<string> ScoreNames() => g[0].Run(() => board.players_button_list.Select(r => r.GetComponentsInChildren<Text>(true)[0].text).ToList());
    }
}
