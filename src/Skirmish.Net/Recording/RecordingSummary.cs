using Skirmish.Net.Protocol;

namespace Skirmish.Net.Recording;

/// <summary>Written when the match ends: how long it ran and who took part.</summary>
/// <param name="DurationMs">Length of the match in milliseconds.</param>
/// <param name="FrameCount">Frames in the body, so a reader can tell a body that lost frames.</param>
/// <param name="Players">Everyone who held a seat during the match, by actor number.</param>
public sealed record RecordingSummary(long DurationMs, long FrameCount, IReadOnlyList<RecordedPlayer> Players)
{
    /// <summary>Length of the match.</summary>
    public TimeSpan Duration => TimeSpan.FromMilliseconds(DurationMs);

    /// <summary>Encodes the summary.</summary>
    public void Write(PacketWriter w)
    {
        w.WriteInt64(DurationMs);
        w.WriteInt64(FrameCount);
        w.WriteVarUInt((uint)Players.Count);
        foreach (var p in Players)
        {
            w.WriteVarUInt((uint)p.Actor);
            w.WriteString(p.NickName);
        }
    }

    /// <summary>Decodes a summary; check <see cref="PacketReader.Ok"/>.</summary>
    public static RecordingSummary Read(ref PacketReader r)
    {
        var duration = r.ReadInt64();
        var frames = r.ReadInt64();
        if (duration < 0 || frames < 0) r.Fail("negative length");
        var n = r.ReadCount(RecordingFormat.MaxPlayers);
        var players = new List<RecordedPlayer>(n);
        for (var i = 0; i < n && r.Ok; i++) players.Add(new RecordedPlayer(r.ReadActor(), r.ReadString(ProtocolLimits.MaxNameBytes)));
        return new RecordingSummary(duration, frames, players);
    }
}
