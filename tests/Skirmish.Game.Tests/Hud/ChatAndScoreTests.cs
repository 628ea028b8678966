using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Core;
using Skirmish.Game.Hud;

namespace Skirmish.Game.Tests.Hud;

public sealed class ChatAndScoreTests
{
    private static List<string> Lines(GameCluster g, int client) => g[client].Run(() =>
        GuiManager.Instance!.chat!.GetComponentsInChildren<Text>().Where(t => !t.IsDestroyed && !t.gameObject.IsDestroyed).Select(t => t.PlainText).ToList());

    [Fact]
    public void A_chat_line_shows_once_everywhere_and_goes_after_two_seconds()
    {
        using var g = new GameCluster(3);
        g.CreateRoom(0);
        g.JoinRoom(1);
        g.JoinRoom(2);
        g.Cluster.RunSeconds(2.5f); // join notices expire
        g[1].Run(() => GuiManager.Instance!.SendMessageChat("hi <b>all</b>"));
        g[1].Run(() => GuiManager.Instance!.SendMessageChat("")); // ignored
        g.Cluster.RunFrames(5);
        foreach (int c in new[] { 0, 1, 2 })
            Assert.Equal(["P2: hi <b>all</b>"], Lines(g, c)); // typed tags show as typed
        var label = g[1].Run(() => GuiManager.Instance!.chat!.GetComponentInChildren<Text>()!);
        Assert.True(label.rectTransform.ScreenRect.width > 100 && label.rectTransform.ScreenRect.height > 10, $"chat line at {label.rectTransform.ScreenRect}");
        g.Cluster.RunSeconds(2.05f);
        foreach (int c in new[] { 0, 1, 2 }) Assert.Empty(Lines(g, c));
    }
}
