using System.Numerics;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.Net.Recording;
using Skirmish.Net.Replay;
using Skirmish.Net.Server;
using Skirmish.TestKit;

namespace Skirmish.Net.Tests.Recording;

public sealed class RecordingTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("skirmish-rec");

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>
    /// A match of three bare clients: properties, objects made, handed over and destroyed, streams,
    /// calls to all and to others, a joiner after the start and a leaver. The third client watches; before each
    /// of a few marks (a call only the recording sees at a known place) its view is written down.
    /// </summary>
    private (MatchRecording Recording, List<(long TimeMs, string View, string Calls)> Seen) RecordMatch()
    {
        using var writer = new RecordingWriter(new RecordingOptions { Directory = _dir.FullName, KeyframeSeconds = 0.5 });
        var seen = new List<(string View, string Calls)>();
        using (var cluster = TestCluster.ForRoomClients(3, settings: new ServerSettings { Port = 0, Recorder = writer }))
        {
            var (a, b, c) = (cluster.RoomClients[0], cluster.RoomClients[1], cluster.RoomClients[2]);
            var watcher = new RoomView(c.Client);
            cluster.ConnectAll();
            a.Client.CreateRoom("arena", new RoomOptions { CustomProperties = new Dictionary<string, NetValue> { ["map"] = "Forest" } });
            cluster.WaitFor(() => a.Client.InRoom);
            b.Client.JoinRoom("arena");
            cluster.WaitFor(() => b.Client.InRoom);
            cluster.RunSeconds(1.2);
            c.Client.JoinRoom("arena");
            cluster.WaitFor(() => c.Client.InRoom);
            var crate = a.Client.Instantiate("Crate", new Vector3(1, 2, 3), Quaternion.Identity, 0, [5], roomObject: true)!;
            var avatar = b.Client.Instantiate("MyPlayer", new Vector3(4, 0, 4), Quaternion.Identity)!;
            a.Client.SendStream(crate.ViewId, [1, 2, 3]);
            b.Client.SendStream(avatar.ViewId, [9, 9]);
            void Mark()
            {
                cluster.RunSeconds(0.6);
                seen.Add((watcher.ToString(), watcher.Calls));
                // The watcher's own calls never come back to it, so the marks are the watcher's.
                c.Client.SendRpc(crate.ViewId, "Mark", RpcTarget.Others, seen.Count);
                cluster.RunSeconds(0.2);
            }
            Mark();
            a.Client.SetRoomProperties(new Dictionary<string, NetValue> { ["score"] = 3 });
            b.Client.SetLocalPlayerProperties(new Dictionary<string, NetValue> { ["kills"] = 1 });
            b.Client.SendRpc(avatar.ViewId, "Shoot", RpcTarget.All, new Vector3(0, 1, 0), 2.5f);
            b.Client.SendStream(avatar.ViewId, [7, 7, 7]);
            Mark();
            a.Client.TransferOwnership(crate.ViewId, b.Actor);
            var bullet = b.Client.Instantiate("Bullet", Vector3.Zero, Quaternion.Identity)!;
            cluster.RunSeconds(0.3);
            b.Client.Destroy(bullet.ViewId);
            a.Client.SendRpc(crate.ViewId, "Hit", RpcTarget.Others, "b");
            Mark();
            b.Client.LeaveRoom();
            cluster.RunSeconds(1.5);
            a.Client.SendStream(crate.ViewId, [4]);
            Mark();
            a.Client.LeaveRoom();
            c.Client.LeaveRoom();
            cluster.RunSeconds(0.3);
        }
        writer.Drain();
        var file = Assert.Single(_dir.GetFiles("*" + RecordingFormat.Extension));
        var recording = RecordingReader.Read(file.FullName);
        var marks = recording.Frames.Where(f => !f.IsKeyframe && IsMark(f.Body.Span)).Select(f => f.TimeMs).ToList();
        Assert.Equal(seen.Count, marks.Count);
        return (recording, marks.Zip(seen, (t, s) => (t - 1, s.View, s.Calls)).ToList());
    }

    private static bool IsMark(ReadOnlySpan<byte> message) =>
        message[0] == (byte)MessageKind.RpcReceived && message.IndexOf("Mark"u8) >= 0;

    private static (RoomClient Client, ReplayTransport Feed, RoomView View) Watch(MatchRecording recording, long startMs = 0)
    {
        var client = new RoomClient();
        var view = new RoomView(client);
        var feed = new ReplayTransport(recording, startMs);
        client.Connected += () => client.JoinRoom(recording.Header.RoomName);
        client.Connect(new ClientSettings { GameVersion = recording.Header.GameVersion, NickName = "" }, feed);
        for (var i = 0; i < 5 && !client.InRoom; i++) client.Service();
        Assert.True(client.InRoom);
        return (client, feed, view);
    }

    private static void PlayTo(RoomClient client, ReplayTransport feed, long timeMs)
    {
        feed.TimeMs = timeMs;
        client.Service();
    }

    [Fact]
    public void A_played_back_match_shows_what_a_player_in_it_saw_and_a_seek_shows_the_same()
    {
        var (recording, seen) = RecordMatch();
        Assert.True(recording.Keyframes.Count > 4, $"{recording.Keyframes.Count} keyframes");
        Assert.Equal("arena", recording.Header.RoomName);
        Assert.Equal((NetValue)"Forest", recording.Header.RoomProperties["map"]);
        Assert.Equal(["c0", "c1", "c2"], recording.Summary.Players.Select(p => p.NickName));

        var (client, feed, view) = Watch(recording);
        foreach (var (time, live, _) in seen)
        {
            PlayTo(client, feed, time);
            Assert.Equal(live, view.ToString());
        }
        // The same calls, the watcher's marks aside (its own calls never came back to it).
        Assert.Equal(seen[^1].Calls, string.Join("\n", view.Calls.Split('\n').Where(l => !l.Contains(":Mark("))));
        Assert.Contains("Shoot", seen[^1].Calls);

        foreach (var (time, live, _) in seen)
        {
            var (sought, soughtFeed, soughtView) = Watch(recording, time);
            Assert.True(soughtFeed.StartMs > 0 && soughtFeed.StartMs <= time);
            PlayTo(sought, soughtFeed, time);
            Assert.Equal(live, soughtView.ToString());
        }
    }

    private byte[] SmallRecording()
    {
        using var writer = new RecordingWriter(new RecordingOptions { Directory = _dir.FullName, KeyframeSeconds = 0.5 });
        using (var cluster = TestCluster.ForRoomClients(2, settings: new ServerSettings { Port = 0, Recorder = writer }))
        {
            cluster.JoinAll();
            var (a, b) = (cluster.RoomClients[0], cluster.RoomClients[1]);
            var avatar = b.Client.Instantiate("MyPlayer", Vector3.One, Quaternion.Identity)!;
            for (var i = 0; i < 20; i++)
            {
                b.Client.SendStream(avatar.ViewId, [(byte)i, 1, 2, 3]);
                if (i % 5 == 0) b.Client.SendRpc(avatar.ViewId, "Shoot", RpcTarget.Others, i);
                cluster.RunSeconds(0.1);
            }
            a.Client.LeaveRoom();
            b.Client.LeaveRoom();
            cluster.RunSeconds(0.2);
        }
        writer.Drain();
        var file = Assert.Single(_dir.GetFiles("*" + RecordingFormat.Extension));
        var bytes = File.ReadAllBytes(file.FullName);
        file.Delete();
        return bytes;
    }

    private static string Frames(MatchRecording r) =>
        string.Join(";", r.Frames.Select(f => $"{f.TimeMs}:{f.Kind}:{Convert.ToHexString(f.Body.Span)}"));

    [Fact]
    public void A_truncated_or_damaged_file_is_refused_with_a_reason_and_nothing_else_is_thrown()
    {
        var good = SmallRecording();
        var sound = Frames(RecordingReader.Read(new MemoryStream(good)));
        Assert.True(good.Length > 200, $"{good.Length} bytes");

        for (var length = 0; length < good.Length; length++)
        {
            var e = Assert.Throws<RecordingException>(() => RecordingReader.Read(new MemoryStream(good, 0, length)));
            Assert.False(string.IsNullOrWhiteSpace(e.Message));
        }
        for (var at = 0; at < good.Length; at++)
            for (var bit = 0; bit < 8; bit += 3)
            {
                var bad = (byte[])good.Clone();
                bad[at] ^= (byte)(1 << bit);
                try
                {
                    // A flip the format cannot see (a spare bit of the compressed stream) must leave the content as it was.
                    Assert.Equal(sound, Frames(RecordingReader.Read(new MemoryStream(bad))));
                }
                catch (RecordingException) { }
            }
    }

    [Theory]
    [InlineData("foreign", "not a Skirmish recording")]
    [InlineData("version", "format version 9")]
    [InlineData("unfinished", "never finished")]
    public void A_file_of_another_kind_version_or_an_unfinished_one_says_so(string fault, string reason)
    {
        var bytes = SmallRecording();
        switch (fault)
        {
            case "foreign": bytes = "PK\u0003\u0004 a zip file, say"u8.ToArray(); break;
            case "version": bytes[4] = 9; break;
            case "unfinished": Array.Clear(bytes, RecordingFormat.SummaryOffsetPosition, 8); break;
        }
        var path = Path.Combine(_dir.FullName, "x" + RecordingFormat.Extension);
        File.WriteAllBytes(path, bytes);
        Assert.Contains(reason, Assert.Throws<RecordingException>(() => RecordingReader.ReadInfo(path)).Message);
        Assert.Contains(reason, Assert.Throws<RecordingException>(() => RecordingReader.Read(path)).Message);
    }

    [Fact]
    public void The_folder_keeps_the_newest_recordings_within_their_count()
    {
        using var writer = new RecordingWriter(new RecordingOptions { Directory = _dir.FullName, MaxFiles = 2 });
        using var cluster = TestCluster.ForRoomClients(1, settings: new ServerSettings { Port = 0, Recorder = writer });
        cluster.ConnectAll();
        var c = cluster.RoomClients[0];
        foreach (var name in new[] { "one", "two", "three" })
        {
            c.Client.CreateRoom(name);
            cluster.WaitFor(() => c.Client.InRoom);
            c.Client.LeaveRoom();
            cluster.WaitFor(() => !c.Client.InRoom && cluster.Server.RoomCount == 0);
            writer.Drain();
        }
        var kept = _dir.GetFiles("*" + RecordingFormat.Extension).Select(f => RecordingReader.ReadInfo(f.FullName).Header.RoomName).Order();
        Assert.Equal(["three", "two"], kept);
    }

    [Fact]
    public void A_writer_that_falls_behind_costs_the_recording_not_the_relay_and_says_so()
    {
        using var writer = new RecordingWriter(new RecordingOptions { Directory = _dir.FullName, MaxQueuedBytes = RecordingFormat.MaxChunkBytes }, null, start: false);
        using var cluster = TestCluster.ForRoomClients(2, settings: new ServerSettings { Port = 0, Recorder = writer, StreamBytesPerSecondPerSender = 10_000_000 });
        cluster.JoinAll();
        var (a, b) = (cluster.RoomClients[0], cluster.RoomClients[1]);
        var avatar = a.Client.Instantiate("MyPlayer", Vector3.Zero, Quaternion.Identity)!;
        var payload = new byte[900];
        var received = 0;
        b.Client.StreamReceived += (_, _, _) => received++;
        for (var i = 0; i < 400; i++)
        {
            payload[0] = (byte)i;
            a.Client.SendStream(avatar.ViewId, payload);
            cluster.RunFrame();
        }
        cluster.RunFrames(3);
        Assert.True(received >= 399, $"{received} of 400 streams relayed");
        Assert.True(cluster.ServerLog.Contains("Recording of room 'arena' dropped: the writer cannot keep up"));
        Assert.Equal(1, writer.Dropped);

        writer.Start();
        writer.Drain();
        Assert.Empty(_dir.GetFiles());
    }

    [Fact]
    public void A_recording_that_reaches_its_share_of_the_folder_keeps_what_came_first_as_a_sound_file()
    {
        var log = new RecordingNetLog();
        using var writer = new RecordingWriter(new RecordingOptions { Directory = _dir.FullName, MaxTotalBytes = 1024 * 1024 }, log);
        using (var cluster = TestCluster.ForRoomClients(2, settings: new ServerSettings { Port = 0, Recorder = writer, StreamBytesPerSecondPerSender = 10_000_000 }))
        {
            cluster.JoinAll();
            var a = cluster.RoomClients[0];
            var avatar = a.Client.Instantiate("MyPlayer", Vector3.Zero, Quaternion.Identity)!;
            // Noise does not compress: 400 streams of 900 bytes pass a quarter of a megabyte on disk.
            var noise = new Random(7);
            var payload = new byte[900];
            for (var i = 0; i < 400; i++)
            {
                noise.NextBytes(payload);
                a.Client.SendStream(avatar.ViewId, payload);
                cluster.RunFrame();
            }
            cluster.RoomClients[1].Client.LeaveRoom();
            a.Client.LeaveRoom();
            cluster.RunFrames(3);
        }
        writer.Drain();
        var file = Assert.Single(_dir.GetFiles("*" + RecordingFormat.Extension));
        Assert.InRange(file.Length, 256 * 1024, 400 * 1024);
        var kept = RecordingReader.Read(file.FullName);
        Assert.InRange(kept.Frames.Count, 100, 399);
        Assert.Contains(log.Lines, l => l.Message.Contains("the rest of the match is not recorded"));
    }
}
