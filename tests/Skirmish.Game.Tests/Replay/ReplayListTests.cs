using Skirmish.Engine.Hosting;
using Skirmish.Game.Content;
using Skirmish.Game.Replay;
using Skirmish.Net.Recording;
using Skirmish.TestKit;

namespace Skirmish.Game.Tests.Replay;

public sealed class ReplayListTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("skirmish-replays");

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void A_file_that_is_no_recording_is_left_out_of_the_list_with_its_reason_and_never_played()
    {
        var junk = Path.Combine(_dir.FullName, "junk" + RecordingFormat.Extension);
        File.WriteAllText(junk, "not a recording at all");
        File.WriteAllText(Path.Combine(_dir.FullName, "notes.txt"), "ignored: not a recording's name");
        using var host = TestHosts.Create();
        host.Run(() => GameContent.Register(host.Context));
        host.Context.Scenes.LoadNow(Game.Core.Names.Scenes.MainMenu);
        var list = host.Run(() =>
        {
            ReplayList.Folder = _dir.FullName;
            var l = Engine.Scene.EngineObject.FindObjectOfType<ReplayList>()!;
            l.Open();
            return l;
        });
        Assert.Empty(list.Entries);
        Assert.True(list.message_text!.gameObject.activeSelf);
        Assert.Contains("not a Skirmish recording", list.message_text.text);

        // A file that went bad after it was listed is refused when chosen, with its reason.
        var entry = new ReplayEntry(junk, "Forest", "Deathmatch", DateTimeOffset.UnixEpoch, TimeSpan.Zero, [], GameContent.Version);
        Assert.False(host.Run(() => list.Play(entry)));
        Assert.Null(host.Run(() => ReplayDirector.Current));
        Assert.Contains("not a Skirmish recording", list.message_text.text);
    }
}
