using Skirmish.Engine.Networking;
using Skirmish.Engine.UI;
using Skirmish.Game.Core;
using Skirmish.Game.Hud;

namespace Skirmish.Game.Tests.Combat;

/// <summary>What several kill tests check once a shot has killed: the score and the kill feed on both screens.</summary>
internal static class KillSteps
{
    /// <summary>
    /// Waits until both clients show "P1" with one kill and "P2" with one death, and both showed the kill
    /// feed's line (lines fade after a while, so each is noted as it shows); then half a second more, and
    /// the score has not moved (no second kill or death follows).
    /// </summary>
    public static void RequireOneKillShown(GameCluster g)
    {
        ((int, int), (int, int)) Score(int c) => g[c].Run(() =>
        {
            var p1 = Network.PlayerList.First(p => p.NickName == "P1");
            var p2 = Network.PlayerList.First(p => p.NickName == "P2");
            return ((PlayerProperties.GetKills(p1), PlayerProperties.GetDeaths(p1)), (PlayerProperties.GetKills(p2), PlayerProperties.GetDeaths(p2)));
        });
        bool KillLine(int c) => g[c].Run(() => GuiManager.Instance!.chat!.GetComponentsInChildren<Text>()
            .Any(t => t.PlainText.Contains("P2") && t.PlainText.Contains("was killed by") && t.PlainText.Contains("P1")));
        bool line0 = false, line1 = false;
        g.Require(() =>
        {
            line0 |= KillLine(0);
            line1 |= KillLine(1);
            return line0 && line1 && Score(0) == ((1, 0), (0, 1)) && Score(1) == ((1, 0), (0, 1));
        }, "one kill and one death on both scoreboards and the kill feed line on both clients");
        g.Cluster.RunSeconds(0.5f);
        Assert.Equal(((1, 0), (0, 1)), Score(0));
    }
}
