using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;
using Skirmish.Net.Recording;

namespace Skirmish.Net.Server;

/// <summary>
/// Records every room while the settings name a recorder: what its players received, once (never
/// per receiver), and a keyframe now and then from which a spectator can start.
/// </summary>
internal sealed class RoomRecording
{
    private readonly ServerSettings settings;
    private readonly INetLog log;
    private readonly Func<double> clock;
    // Keyframes are built here, then copied into the room's chunk: one writer for all rooms.
    private readonly PacketWriter keyframe = new(4096);
    private readonly PacketWriter w = new(1024);
    // Messages are stamped with the time their poll began: one clock reading per poll, not per message.
    private double recordTime;

    public RoomRecording(ServerSettings settings, INetLog log, Func<double> clock)
    {
        this.settings = settings;
        this.log = log;
        this.clock = clock;
    }

    /// <summary>Takes the time the messages of this poll are stamped with.</summary>
    public void PollBegan()
    {
        if (settings.Recorder is not null) recordTime = clock();
    }

    /// <summary>Starts recording a room that was just made and joined by its creator.</summary>
    public void Start(ServerRoom room)
    {
        if (settings.Recorder is not { } writer) return;
        var now = clock();
        var header = new RecordingHeader(room.GameVersion, room.Name, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), room.Properties);
        room.Recorder = new RoomRecorder(writer, header, Math.Min(now, recordTime));
        TakeKeyframe(room, now);
    }

    /// <summary>What every player in the room received, once (never per receiver).</summary>
    public void Record(ServerRoom room, ReadOnlySpan<byte> message)
    {
        if (room.Recorder is not { Active: true } rec) return;
        rec.Message(message, recordTime);
        Check(room, rec);
    }

    public void RecordStream(ServerRoom room, int viewId, int sender, ReadOnlySpan<byte> payload)
    {
        if (room.Recorder is not { Active: true } rec) return;
        rec.Stream(viewId, sender, payload, recordTime);
        Check(room, rec);
    }

    public void Stop(ServerRoom room)
    {
        if (room.Recorder is not { } rec) return;
        room.Recorder = null;
        if (rec.Active) rec.End(clock());
    }

    public void KeyframesDue(RoomTable rooms, double now)
    {
        foreach (var room in rooms.All)
            if (room.Recorder is { Active: true } rec && now >= rec.NextKeyframe) TakeKeyframe(room, now);
    }

    private void Check(ServerRoom room, RoomRecorder rec)
    {
        if (rec.Active || rec.DropReason is null) return;
        log.Warn($"Recording of room '{room.Name}' dropped: {rec.DropReason}");
        room.Recorder = null;
    }

    private void Compose<T>(in T message) where T : struct, IMessage<T>
    {
        w.Reset();
        message.Write(w);
    }

    /// <summary>
    /// The room as a spectator joining now would learn it: room state with the spectator seated,
    /// every live object, handed-over scene views, who is away, and the latest stream of every view.
    /// </summary>
    private void TakeKeyframe(ServerRoom room, double now)
    {
        var rec = room.Recorder!;
        rec.NextKeyframe = now + settings.Recorder!.Options.KeyframeSeconds;
        var k = keyframe;
        k.Reset();
        var players = new List<PlayerEntry>(room.Players.Count + 1);
        foreach (var p in room.Players)
        {
            if (p == room.Referee) continue;
            players.Add(p.ToEntry());
            rec.NotePlayer(p.Actor, p.Nickname);
        }
        players.Add(new PlayerEntry(RecordingFormat.SpectatorActor, "", new Dictionary<string, NetValue>()));
        Compose(new RoomJoinedMessage(room.Name, false, RecordingFormat.SpectatorActor, room.MasterActor, room.MaxPlayers, room.IsOpen, room.IsVisible,
            room.Properties, room.LobbyKeys, room.FixedKeys.ToArray(), players, room.PlayerTtlSeconds, false, default));
        k.WriteBlock(w.Span);
        foreach (var obj in room.Objects.Values.OrderBy(o => o.Sequence))
        {
            Compose(obj.ToCreated());
            k.WriteBlock(w.Span);
        }
        foreach (var (viewId, owner) in room.SceneOwners)
        {
            Compose(new OwnershipChangedMessage(viewId, owner, 0));
            k.WriteBlock(w.Span);
        }
        foreach (var p in room.Players)
        {
            if (!p.Inactive) continue;
            Compose(new PlayerActivityMessage(p.Actor, Inactive: true));
            k.WriteBlock(w.Span);
        }
        foreach (var obj in room.Objects.Values)
        {
            if (obj.LastStream is null) continue;
            KeyframeStream(k, obj.ViewId, obj.LastStreamSender, obj.LastStream.AsSpan(0, obj.LastStreamLength));
        }
        foreach (var (viewId, kept) in rec.SceneStreams)
            KeyframeStream(k, viewId, kept.Sender, kept.Payload);
        rec.Keyframe(k.Span, now);
        Check(room, rec);
    }

    private void KeyframeStream(PacketWriter k, int viewId, int sender, ReadOnlySpan<byte> payload)
    {
        w.Reset();
        StreamsReceivedMessage.Begin(w);
        StreamsReceivedMessage.WriteEntry(w, viewId, sender, payload);
        k.WriteBlock(w.Span);
    }
}
