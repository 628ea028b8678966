using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;
using Skirmish.Net.Recording;

namespace Skirmish.Net.Server;

public sealed partial class RoomServer
{
    // Keyframes are built here, then copied into the room's chunk: one writer for all rooms.
    private readonly PacketWriter _keyframe = new(4096);
    // Messages are stamped with the time their poll began: one clock reading per poll, not per message.
    private double _recordTime;

    /// <summary>Starts recording a room that was just made and joined by its creator.</summary>
    private void StartRecording(ServerRoom room)
    {
        if (_settings.Recorder is not { } writer) return;
        var now = _clock();
        var header = new RecordingHeader(room.GameVersion, room.Name, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), room.Properties);
        room.Recorder = new RoomRecorder(writer, header, Math.Min(now, _recordTime));
        TakeKeyframe(room, now);
    }

    /// <summary>What every player in the room received, once (never per receiver).</summary>
    private void Record(ServerRoom room, ReadOnlySpan<byte> message)
    {
        if (room.Recorder is not { Active: true } rec) return;
        rec.Message(message, _recordTime);
        CheckRecording(room, rec);
    }

    private void RecordStream(ServerRoom room, int viewId, int sender, ReadOnlySpan<byte> payload)
    {
        if (room.Recorder is not { Active: true } rec) return;
        rec.Stream(viewId, sender, payload, _recordTime);
        CheckRecording(room, rec);
    }

    private void CheckRecording(ServerRoom room, RoomRecorder rec)
    {
        if (rec.Active || rec.DropReason is null) return;
        _log.Warn($"Recording of room '{room.Name}' dropped: {rec.DropReason}");
        room.Recorder = null;
    }

    private void StopRecording(ServerRoom room)
    {
        if (room.Recorder is not { } rec) return;
        room.Recorder = null;
        if (rec.Active) rec.End(_clock());
    }

    private void KeyframesDue(double now)
    {
        foreach (var room in _rooms.Values)
            if (room.Recorder is { Active: true } rec && now >= rec.NextKeyframe) TakeKeyframe(room, now);
    }

    /// <summary>
    /// The room as a spectator joining now would learn it: room state with the spectator seated,
    /// every live object, handed-over scene views, who is away, and the latest stream of every view.
    /// </summary>
    private void TakeKeyframe(ServerRoom room, double now)
    {
        var rec = room.Recorder!;
        rec.NextKeyframe = now + _settings.Recorder!.Options.KeyframeSeconds;
        var k = _keyframe;
        k.Reset();
        var players = new List<PlayerEntry>(room.Players.Count + 1);
        foreach (var p in room.Players)
        {
            if (p == room.Referee) continue;
            players.Add(Entry(p));
            rec.NotePlayer(p.Actor, p.Nickname);
        }
        players.Add(new PlayerEntry(RecordingFormat.SpectatorActor, "", new Dictionary<string, NetValue>()));
        Compose(new RoomJoinedMessage(room.Name, false, RecordingFormat.SpectatorActor, room.MasterActor, room.MaxPlayers, room.IsOpen, room.IsVisible,
            room.Properties, room.LobbyKeys, room.FixedKeys.ToArray(), players, room.PlayerTtlSeconds, false, default));
        k.WriteBlock(_w.Span);
        foreach (var obj in room.Objects.Values.OrderBy(o => o.Sequence))
        {
            WriteObjectCreated(obj);
            k.WriteBlock(_w.Span);
        }
        foreach (var (viewId, owner) in room.SceneOwners)
        {
            WriteOwnership(viewId, owner, 0);
            k.WriteBlock(_w.Span);
        }
        foreach (var p in room.Players)
        {
            if (!p.Inactive) continue;
            Compose(new PlayerActivityMessage(p.Actor, Inactive: true));
            k.WriteBlock(_w.Span);
        }
        foreach (var obj in room.Objects.Values)
        {
            if (obj.LastStream is null) continue;
            KeyframeStream(k, obj.ViewId, obj.LastStreamSender, obj.LastStream.AsSpan(0, obj.LastStreamLength));
        }
        foreach (var (viewId, kept) in rec.SceneStreams)
            KeyframeStream(k, viewId, kept.Sender, kept.Payload);
        rec.Keyframe(k.Span, now);
        CheckRecording(room, rec);
    }

    private void KeyframeStream(PacketWriter k, int viewId, int sender, ReadOnlySpan<byte> payload)
    {
        _w.Reset();
        StreamsReceivedMessage.Begin(_w);
        StreamsReceivedMessage.WriteEntry(_w, viewId, sender, payload);
        k.WriteBlock(_w.Span);
    }
}
