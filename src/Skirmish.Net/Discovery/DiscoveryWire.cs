/*
 * Builds and parses the two datagrams by which LanDiscovery finds the rooms of a
 * LanDiscoveryResponder. Probe sends a Request, the responder checks it with TryReadRequest and
 * replies with an Answer, and LanDiscovery.Poll reads that with TryReadAnswer. Each writer and its
 * reader must keep the same field order, and both readers refuse a wrong size, magic or version
 * before parsing the rest.
 */
using System.Buffers.Binary;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Discovery;

/// <summary>
/// The two datagrams of discovery. Request: "SKLQ", byte 1, n applicationId, n gameVersion.
/// Answer: "SKLR", byte 1, v gamePort, n serverName, v count + per room (n name, n map, v players, v max).
/// </summary>
internal static class DiscoveryWire
{
    public const int MaxRequestBytes = 256;
    // One unfragmented datagram: rooms past it are left out.
    public const int MaxAnswerBytes = 1200;
    /// <summary>
    /// In little-endian order the low byte, 0x53 or 'S', comes first, so the bytes spell the text.
    /// </summary>
    private const uint RequestMagic = 0x514C4B53; // "SKLQ"
    private const uint AnswerMagic = 0x524C4B53;  // "SKLR"
    private const byte Version = 1;

    public static byte[] Request(string applicationId, string gameVersion)
    {
        var w = new PacketWriter(64);
        w.WriteInt32(unchecked((int)RequestMagic));
        w.WriteByte(Version);
        w.WriteString(applicationId);
        w.WriteString(gameVersion);
        return w.ToArray();
    }

    public static bool TryReadRequest(ReadOnlySpan<byte> data, out string applicationId, out string gameVersion)
    {
        applicationId = gameVersion = "";
        // The length test must come first: it keeps reading the magic and data[4] within the span.
        if (data.Length is < 6 or > MaxRequestBytes || BinaryPrimitives.ReadUInt32LittleEndian(data) != RequestMagic || data[4] != Version) return false;
        var r = new PacketReader(data[5..]);
        applicationId = r.ReadName();
        gameVersion = r.ReadName();
        return r.ExpectEnd();
    }

    public static byte[] Answer(int gamePort, string serverName, IEnumerable<(string Name, string Map, int Players, int Max)> rooms)
    {
        var w = new PacketWriter(MaxAnswerBytes);
        w.WriteInt32(unchecked((int)AnswerMagic));
        w.WriteByte(Version);
        w.WriteVarUInt((uint)gamePort);
        w.WriteString(serverName);
        // Rooms go to a buffer of their own because their count precedes them and is known only
        // after the loop.
        var body = new PacketWriter(MaxAnswerBytes);
        var count = 0;
        foreach (var (name, map, players, max) in rooms)
        {
            var mark = body.Length;
            body.WriteString(name);
            body.WriteString(map);
            body.WriteVarUInt((uint)players);
            body.WriteVarUInt((uint)max);
            // The 5 leaves space for the count, still to be written. The first room that does not
            // fit is rolled back to mark and ends the list.
            if (w.Length + 5 + body.Length > MaxAnswerBytes) { body.Truncate(mark); break; }
            count++;
        }
        w.WriteVarUInt((uint)count);
        w.WriteRaw(body.Span);
        return w.ToArray();
    }

    public static bool TryReadAnswer(ReadOnlySpan<byte> data, string host, List<LanGame> into)
    {
        if (data.Length is < 6 or > MaxAnswerBytes || BinaryPrimitives.ReadUInt32LittleEndian(data) != AnswerMagic || data[4] != Version) return false;
        var r = new PacketReader(data[5..]);
        var port = r.ReadUInt(65535, "game port");
        var server = r.ReadName();
        // A room takes at least 4 bytes, one per field, so 1200 / 4 = 300 bounds the count.
        var n = r.ReadCount(MaxAnswerBytes / 4);
        // Collected apart so that a malformed answer leaves the caller's list untouched.
        var games = new List<LanGame>(n);
        for (var i = 0; i < n && r.Ok; i++)
        {
            var name = r.ReadName();
            var map = r.ReadName();
            var players = r.ReadCount(ProtocolLimits.MaxPlayersPerRoom);
            var max = r.ReadCount(ProtocolLimits.MaxPlayersPerRoom);
            games.Add(new LanGame(server, name, map, players, max, host, port));
        }
        if (!r.ExpectEnd() || port == 0) return false;
        into.AddRange(games);
        return true;
    }
}
