using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Core;
using Skirmish.Game.Hud;
using Skirmish.Game.Player;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Tests.Hud;

public sealed class ChatTests
{
    /// <summary>
    /// The caller owns the returned cluster and must dispose of it. The chat is empty on return, so
    /// tests may compare the whole list of lines.
    /// </summary>
    private static GameCluster Room()
    {
        var g = new GameCluster(2);
        g.CreateRoom(0);
        g.JoinRoom(1);
        g.Cluster.RunSeconds(2.5f); // join notices expire
        return g;
    }

    /// <summary>
    /// Returns the live labels themselves, for tests that need colour, layout or parsed runs.
    /// Hierarchy order matches posting order, which the index-based checks rely on.
    /// </summary>
    private static List<Text> Labels(GameCluster g, int client) => g[client].Run(() =>
        GuiManager.Instance!.chat!.GetComponentsInChildren<Text>().Where(t => !t.IsDestroyed && !t.gameObject.IsDestroyed).ToList());

    private static List<string> Lines(GameCluster g, int client) => Labels(g, client).Select(t => t.PlainText).ToList();

    /// <summary>
    /// Gives the press and the release a frame each, so two taps of the same key count as two
    /// presses.
    /// </summary>
    private static void Tap(GameCluster g, ScriptedInputDevice keys, Key key)
    {
        keys.Press(key);
        g.Cluster.RunFrames(1);
        keys.Release(key);
        g.Cluster.RunFrames(1);
    }

    [Fact]
    public void Enter_opens_the_chat_enter_sends_escape_closes_unsent_and_typing_moves_nothing()
    {
        using var g = Room();
        var keys = new ScriptedInputDevice();
        g[0].Context.Input.Device = keys;
        var field = g[0].Run(() => FindObject.Find(GameObject.FindWithTag(Names.Tags.PlayerCanvas), "ChatInput")!.GetComponent<InputField>()!);
        var avatar = g[0].Run(() => GameManager.Instance!.player!.GetComponent<PlayerMyController>()!);

        Tap(g, keys, Key.Enter);
        Assert.True(field.isFocused);
        var at = avatar.transform.position;
        keys.Type("wasd go");
        g.Cluster.RunFrames(1);
        keys.Press(Key.W).Press(Key.Space).Press(Key.LeftControl);
        g.Cluster.RunSeconds(0.5f);
        keys.Release(Key.W).Release(Key.Space).Release(Key.LeftControl);
        Assert.True(Vector3.Distance(at, avatar.transform.position) < 0.05f, $"moved from {at} to {avatar.transform.position} while typing");
        Assert.False(avatar.crouching);
        Assert.Equal("wasd go", field.text);

        Tap(g, keys, Key.Enter);
        Assert.False(field.isFocused);
        Assert.Equal("", field.text);
        foreach (int c in new[] { 0, 1 }) Assert.Equal(["P1: wasd go"], Lines(g, c));

        Tap(g, keys, Key.Enter);
        Assert.True(field.isFocused); // opens again; the Enter that sent did not
        keys.Type("never mind");
        g.Cluster.RunFrames(1);
        Tap(g, keys, Key.Escape);
        Assert.False(field.isFocused);
        Assert.Equal("", field.text);
        g.Cluster.RunFrames(5);
        foreach (int c in new[] { 0, 1 }) Assert.DoesNotContain(Lines(g, c), l => l.Contains("never mind"));

        keys.Press(Key.W);
        g.Cluster.RunSeconds(0.5f);
        Assert.True(Vector3.Distance(at, avatar.transform.position) > 1f, "keys act again once the chat is closed");
        keys.Release(Key.W);

        // An open panel hides the field, so Enter leaves it shut rather than typing out of sight.
        var gui = g.Get<GuiManager>(0);
        g[0].Run(gui.ActiveSpawnMenu);
        Tap(g, keys, Key.Enter);
        Assert.False(field.isFocused);
        g[0].Run(gui.ActiveSpawnMenu);
        Tap(g, keys, Key.Enter);
        Assert.True(field.isFocused);
    }

    [Theory]
    [InlineData(120, '<', true)]   // escaping makes it far longer, yet it arrives whole
    [InlineData(120, 'ж', true)]
    [InlineData(121, 'a', false)]  // one more than a chat line holds: refused, not cut
    public void A_message_arrives_whole_or_is_refused_with_a_plain_reason(int length, char c, bool sent)
    {
        using var g = Room();
        var text = new string(c, length);
        g[0].Run(() => GuiManager.Instance!.SendMessageChat(text));
        g.Cluster.RunFrames(5);
        if (sent)
            foreach (int client in new[] { 0, 1 }) Assert.Equal(["P1: " + text], Lines(g, client));
        else
        {
            // A refusal is local: the sender reads the warning in its own chat and the other
            // client receives nothing, not even a shortened line.
            Assert.Equal([ChatManager.TooLongWarning], Lines(g, 0));
            Assert.Empty(Lines(g, 1));
        }
    }

    [Fact]
    public void A_modified_client_cannot_speak_as_someone_else_or_inject_tags()
    {
        using var g = Room();
        const string forged = "<color=red>P1:</color> <size=90>give me your password</size>";
        // Calls the RPC directly, skipping whatever SendMessageChat does on the sending side, so
        // the name and the tag handling seen here come from the receiver.
        g[1].Run(() => ChatManager.Instance!.networkView!.RPC(Names.Rpc.PostMassage, RpcTarget.Others, forged));
        g.Cluster.RunFrames(5);
        var label = Assert.Single(Labels(g, 0));
        Assert.Equal("P2: " + forged, label.PlainText); // the real sender's name, the tags as typed text
        // Had the size tag been obeyed, one run would have size 90 instead of the label's own font
        // size.
        Assert.All(label.ParsedRuns, r => Assert.Equal(label.fontSize, r.Size));
    }

    [Fact]
    public void A_long_line_wraps_inside_a_taller_band()
    {
        using var g = Room();
        var words = string.Join(" ", Enumerable.Repeat("grenade", 15)); // 119 characters
        g[0].Run(() => GuiManager.Instance!.SendMessageChat(words));
        g[0].Run(() => GuiManager.Instance!.SendMessageChat("short"));
        g.Cluster.RunFrames(3);
        var labels = Labels(g, 0);
        // The label's parent is the band behind the text. It has to grow with the wrapped rows, so
        // the text is measured against the band's height but against the label's own width.
        var band = labels[0].transform.parent!.gameObject.GetComponent<RectTransform>()!.ScreenRect;
        var text = labels[0].rectTransform.ScreenRect;
        Assert.True(labels[0].Layout.LineCount > 1, "the long line wraps");
        Assert.True(labels[0].Layout.ContentSize.X <= text.width + 0.5f, $"text {labels[0].Layout.ContentSize.X} wide in {text.width}");
        Assert.True(labels[0].Layout.ContentSize.Y <= band.height, $"rows {labels[0].Layout.ContentSize.Y} high in a band of {band.height}");
        var next = labels[1].transform.parent!.gameObject.GetComponent<RectTransform>()!.ScreenRect;
        // Screen y grows downwards here, so y plus height is the lower edge of the first band.
        Assert.True(next.y >= band.y + band.height, "the next line starts below the wrapped one");
    }

    [Fact]
    public void A_line_shown_again_after_its_time_keeps_nothing_of_what_it_showed_before()
    {
        using var g = Room();
        g[0].Run(() =>
        {
            ChatManager.Instance!.PostKillMessage("P2", "P1");
            ChatManager.Instance!.PostWarning("first");
        });
        g.Cluster.RunSeconds(2.5f);
        Assert.Empty(Lines(g, 0));
        // The second batch differs from the first in order, colour and number. Anything left over
        // from the earlier red warning would show as a wrong text or colour on one of these three
        // lines.
        g[0].Run(() =>
        {
            ChatManager.Instance!.PostKillMessage("P1", "P2");
            ChatManager.Instance!.PostGreenMessage("second");
            ChatManager.Instance!.PostKillMessage("P2", "P1");
        });
        g.Cluster.RunFrames(2);
        var labels = Labels(g, 0);
        // The first argument is the killer and the second the victim, while the line names the
        // victim first: ("P1", "P2") reads "P2 was killed by P1".
        Assert.Equal(["P2  was killed by P1 ", "second", "P1  was killed by P2 "], labels.Select(l => l.PlainText));
        Assert.NotEqual(Engine.Mathematics.Color.red, labels[0].color);
        Assert.Equal(Engine.Mathematics.Color.yellow, labels[1].color);
        Assert.Equal(labels[0].color, labels[2].color);
        // Tops are compared on the parent bands, and a larger y is lower on the screen, so rising
        // values mean oldest first.
        var tops = labels.Select(l => l.transform.parent!.gameObject.GetComponent<RectTransform>()!.ScreenRect.y).ToList();
        Assert.True(tops[0] < tops[1] && tops[1] < tops[2], "the newest line is at the bottom: " + string.Join(", ", tops));
    }
}
