using Skirmish.Net.Protocol;

namespace Skirmish.Net.Recording;

/// <summary>What a recording is of: written when the match begins.</summary>
/// <param name="GameVersion">The game version the room was made for.</param>
/// <param name="RoomName">The room's name.</param>
/// <param name="StartedUnixMs">When the match began, in milliseconds since 1970 (UTC).</param>
/// <param name="RoomProperties">The room's properties at its creation (its map and mode among them).</param>
public sealed record RecordingHeader(string GameVersion, string RoomName, long StartedUnixMs, IReadOnlyDictionary<string, NetValue> RoomProperties)
{
    /// <summary>When the match began.</summary>
    public DateTimeOffset Started => DateTimeOffset.FromUnixTimeMilliseconds(StartedUnixMs);

    /// <summary>Encodes the header.</summary>
    public void Write(PacketWriter w)
    {
        w.WriteString(GameVersion);
        w.WriteString(RoomName);
        w.WriteInt64(StartedUnixMs);
        w.WriteProperties(RoomProperties);
    }

    /// <summary>Decodes a header; check <see cref="PacketReader.Ok"/>.</summary>
    public static RecordingHeader Read(ref PacketReader r)
    {
        var version = r.ReadString(ProtocolLimits.MaxNameBytes);
        var room = r.ReadString(ProtocolLimits.MaxNameBytes);
        var started = r.ReadInt64();
        var props = r.ReadProperties();
        return new RecordingHeader(version, room, started, props);
    }
}
