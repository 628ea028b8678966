using Skirmish.Engine.Core;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Content;
using Skirmish.Game.Core;
using Skirmish.Game.Lobby;
using Skirmish.TestKit;

namespace Skirmish.Game.Tests.Lobby;

public sealed class LinkNoticeTests
{
    [Theory]
    [InlineData("opens", false)]
    [InlineData("fails at once", true)]
    [InlineData("fails once started", true)]
    public void A_link_the_desktop_cannot_open_shows_its_address_to_copy(string opener, bool told)
    {
        using var host = TestHosts.Create();
        GameContent.Register(host.Context);
        host.Context.Scenes.LoadNow(Names.Scenes.MainMenu);
        var app = Application.StateOf(host.Context);
        var copied = new List<string>();
        app.ClipboardWriter = copied.Add;
        app.UrlOpener = uri =>
        {
            if (opener == "fails at once") return "xdg-open could not be started";
            if (opener == "fails once started") app.LateUrlFailures.Enqueue((uri.AbsoluteUri, "xdg-open failed with exit code 3"));
            return null;
        };
        var notice = host.Run(() => EngineObject.FindObjectOfType<LinkNotice>()!);
        host.Run(() => FindObject.Find(notice.gameObject, "StoreLink")!.GetComponent<Button>()!.onClick.Invoke());
        host.RunFrames(2);

        Assert.Equal([WebLinks.StoreDefault], app.OpenedUrls);
        Assert.Equal(told, notice.panel!.activeSelf);
        if (!told) return;
        Assert.Equal(WebLinks.StoreDefault, notice.Address);
        Assert.Contains(host.Context.Log.Messages(), m => m.StartsWith("Could not open " + WebLinks.StoreDefault));
        host.Run(() => FindObject.Find(notice.panel, "LinkCopy")!.GetComponent<Button>()!.onClick.Invoke());
        Assert.Equal([WebLinks.StoreDefault], copied);
        Assert.Equal("COPIED", notice.copy_caption!.text);
        host.Run(() => FindObject.Find(notice.panel, "LinkClose")!.GetComponent<Button>()!.onClick.Invoke());
        Assert.False(notice.panel.activeSelf);
    }
}
