using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Combat;
using Skirmish.Game.Content;
using Skirmish.Game.Core;
using Skirmish.Game.Enemies;
using Skirmish.Game.Player;
using Skirmish.Game.Replay;
using Skirmish.Net.Protocol;
using Skirmish.Net.Recording;
using Skirmish.Net.Server;
using Skirmish.TestKit;

namespace Skirmish.Game.Tests.Replay;

public sealed class ReplayMatchTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("skirmish-replay");

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>What a client shows of the match: avatars, enemies with their health, scores, networked objects.</summary>
    private sealed record Seen(Dictionary<int, Vector3> Avatars, Dictionary<int, (Vector3 At, float Health)> Enemies,
        Dictionary<string, (int Kills, int Deaths)> Scores, SortedSet<string> Objects);

    private static Seen Look(EngineContext ctx)
    {
        using var _ = ctx.Enter();
        var avatars = EngineObject.FindObjectsOfType<PlayerManager>().Where(p => p.networkView is { viewID: > 0 })
            .ToDictionary(p => p.networkView!.viewID, p => p.transform.position);
        var enemies = EngineObject.FindObjectsOfType<EnemySync>().Where(e => e.networkView is { viewID: > 0 })
            .ToDictionary(e => e.networkView!.viewID, e => (e.transform.position, e.GetComponent<DamageReceiver>()?.health ?? -1f));
        var scores = Network.PlayerList.Where(p => !ReplayMode.IsSpectator(p))
            .ToDictionary(p => p.NickName, p => (PlayerProperties.GetKills(p), PlayerProperties.GetDeaths(p)));
        var objects = new SortedSet<string>(ctx.Network.Client.CurrentRoom!.Objects.Values.Select(o => $"{o.ViewId}:{o.TemplateName}"), StringComparer.Ordinal);
        return new Seen(avatars, enemies, scores, objects);
    }

    /// <summary>What the live players saw together: each avatar where its owner had it, everything else as the master had it.</summary>
    private static Seen Merge(Seen master, Seen other, int otherAvatar)
    {
        var avatars = new Dictionary<int, Vector3>(master.Avatars) { [otherAvatar] = other.Avatars[otherAvatar] };
        return master with { Avatars = avatars };
    }

    private static void AssertSame(Seen live, Seen replay, string when)
    {
        Assert.Equal(live.Objects, replay.Objects);
        Assert.Equal(live.Scores, replay.Scores);
        Assert.Equal(live.Avatars.Keys.Order(), replay.Avatars.Keys.Order());
        foreach (var (id, at) in live.Avatars)
            Assert.True(Vector3.Distance(at, replay.Avatars[id]) < 0.1f, $"{when}: avatar {id} live at {at}, replayed at {replay.Avatars[id]}");
        Assert.Equal(live.Enemies.Keys.Order(), replay.Enemies.Keys.Order());
        // Enemies hunt without pause, so their places differ by the moment; their health is at rest.
        foreach (var (id, (_, health)) in live.Enemies) Assert.Equal(health, replay.Enemies[id].Health);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_recorded_match_played_back_or_sought_shows_what_the_players_saw(bool referee)
    {
        using var writer = new RecordingWriter(new RecordingOptions { Directory = _dir.FullName, KeyframeSeconds = 2 });
        var seen = new List<Seen>();
        using (var g = new GameCluster(2, new ServerSettings { Port = 0, Recorder = writer }, referee: referee))
        {
            g.CreateRoom(0, mode: 1);
            g.JoinRoom(1);
            var a = g[0].Run(() => GameManager.Instance!.player!);
            var b = g[1].Run(() => GameManager.Instance!.player!);
            var bView = b.GetComponent<NetworkView>()!.viewID;
            void Checkpoint()
            {
                // Everything has come to rest when the players' views are noted; the mark tells the recording where that was.
                g.Cluster.RunSeconds(1.5);
                seen.Add(Merge(Look(g[0].Context), Look(g[1].Context), bView));
                g.RunOnMaster(() => Network.SetRoomProperties(new Dictionary<string, NetValue> { ["mark"] = seen.Count }));
                g.Cluster.RunSeconds(0.2);
            }
            void Place(int client, GameObject avatar, Vector3 at) => g[client].Run(() =>
            {
                avatar.GetComponent<Rigidbody>()!.isKinematic = true;
                avatar.transform.position = at;
            });
            Place(0, a, a.transform.position);
            Place(1, b, a.transform.position + new Vector3(6, 0, 0));
            Checkpoint();
            Place(1, b, a.transform.position + new Vector3(0, 0, 9));
            g[0].Run(() => PlayerProperties.AddKills(Network.LocalPlayer!, 2));
            g.RunOnMaster(() =>
            {
                var enemy = EngineObject.FindObjectsOfType<EnemySync>().FirstOrDefault()?.GetComponent<DamageReceiver>();
                enemy?.ApplyDamage(10f);
            });
            Checkpoint();
            g[0].Run(() => GameManager.Instance!.SpawnObject(GameCluster.TestCrate, a.transform.position + new Vector3(3, 2, 0)));
            Place(0, a, a.transform.position + new Vector3(-4, 0, 2));
            Checkpoint();
        }
        writer.Drain();
        var recording = RecordingReader.Read(Assert.Single(_dir.GetFiles("*" + RecordingFormat.Extension)).FullName);
        var marks = recording.Frames.Where(f => !f.IsKeyframe && f.Body.Span[0] == (byte)MessageKind.RoomPropertiesChanged && f.Body.Span.IndexOf("mark"u8) >= 0)
            .Select(f => f.TimeMs / 1000.0 + 0.1).ToList();
        Assert.Equal(seen.Count, marks.Count);
        Assert.Null(ReplayViewer.Refusal(recording));
        // The marks are apart: the avatars moved, an enemy was hurt, a kill was scored, a crate came.
        Assert.NotEqual(seen[0].Avatars.Values.Order(new Vec()), seen[1].Avatars.Values.Order(new Vec()));
        Assert.Contains(seen[1].Enemies.Values, e => e.Health < 100f);
        Assert.Equal((2, 0), seen[1].Scores["P1"]);
        Assert.Contains(seen[2].Objects, o => o.EndsWith(":" + GameCluster.TestCrate, StringComparison.Ordinal));
        Assert.DoesNotContain(seen[1].Objects, o => o.EndsWith(":" + GameCluster.TestCrate, StringComparison.Ordinal));

        using var host = Viewer(recording, out var viewer);
        viewer.Start();
        for (var i = 0; i < marks.Count; i++)
        {
            host.RunUntil(() => viewer.Time >= marks[i], 3000);
            AssertSame(seen[i], Look(host.Context), $"played to mark {i + 1}");
        }
        // Paused, the match stands still; a step moves one stream interval; 2× runs twice as fast.
        // Back to the first mark in the same context: the room is built afresh there.
        viewer.Seek(marks[0] - 10 * TestHosts.FrameTime);
        host.Run(10);
        AssertSame(seen[0], Look(host.Context), "sought back in place");
        viewer.Paused = true;
        var stood = viewer.Time;
        host.Run(10);
        Assert.Equal(stood, viewer.Time);
        viewer.Step();
        host.Run(10);
        Assert.Equal(stood + ReplayViewer.StepSeconds, viewer.Time, 6);
        viewer.Paused = false;
        viewer.SetSpeed(2f);
        host.Run(10);
        Assert.Equal(stood + ReplayViewer.StepSeconds + 10 * 2 * TestHosts.FrameTime, viewer.Time, 4);
        Assert.Equal(2f, host.Context.Clock.TimeScale);

        for (var i = 0; i < marks.Count; i++)
        {
            using var sought = Viewer(recording, out var seeker);
            seeker.Start(marks[i] - 0.5);
            sought.RunUntil(() => seeker.Time >= marks[i], 3000);
            AssertSame(seen[i], Look(sought.Context), $"sought to mark {i + 1}");
        }
    }

    private sealed class Vec : IComparer<Vector3>
    {
        public int Compare(Vector3 x, Vector3 y) => (x.X, x.Y, x.Z).CompareTo((y.X, y.Y, y.Z));
    }

    private static ViewerHost Viewer(MatchRecording recording, out ReplayViewer viewer)
    {
        var host = new ViewerHost(new HeadlessHost(new EngineOptions { Name = "replay" }, TestHosts.FrameTime));
        host.Host.Run(() => GameContent.Register(host.Host.Context));
        viewer = new ReplayViewer(host.Host.Context, recording);
        host.Viewer = viewer;
        return host;
    }

    /// <summary>A headless context stepped at the viewer's pace.</summary>
    private sealed class ViewerHost(HeadlessHost host) : IDisposable
    {
        public HeadlessHost Host { get; } = host;
        public ReplayViewer? Viewer;
        public EngineContext Context => Host.Context;

        public void RunUntil(Func<bool> condition, int maxFrames)
        {
            for (var f = 0; f < maxFrames && !condition(); f++)
            {
                Viewer!.BeforeTick(Host.FrameTime);
                Host.Tick();
            }
            Assert.True(condition(), "the replay reached its time");
        }

        public void Run(int frames)
        {
            for (var f = 0; f < frames; f++)
            {
                Viewer!.BeforeTick(Host.FrameTime);
                Host.Tick();
            }
        }

        public void Dispose() => Host.Dispose();
    }
}
