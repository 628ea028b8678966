namespace Skirmish.Net.Recording;

/// <summary>
/// The layout of a match recording. A file is:
/// <code>
/// "SKRP"  u16 format version  u64 summary offset (0 while the match runs)
/// u32 header length  u32 header CRC-32  header
/// deflate stream of chunks: u32 length  u32 CRC-32  frames   (a zero length ends the stream)
/// u32 summary length  u32 summary CRC-32  summary            (at the summary offset)
/// </code>
/// A frame is byte kind, v milliseconds since the match began, v length, bytes. A message frame
/// holds one server-to-client message as a spectator in the room would have received it; a
/// keyframe holds the messages that bring a newcomer up to date (room state, objects, their latest
/// streams), one after another, each v length + bytes.
/// </summary>
public static class RecordingFormat
{
    /// <summary>The first four bytes of every recording.</summary>
    public static ReadOnlySpan<byte> Magic => "SKRP"u8;

    /// <summary>Version of this layout; a file of another version is refused.</summary>
    public const ushort Version = 1;

    /// <summary>File name extension of recordings.</summary>
    public const string Extension = ".skrec";

    /// <summary>Bytes before the header: magic, version, summary offset.</summary>
    public const int PrefixBytes = 4 + 2 + 8;

    /// <summary>Where the summary offset sits, patched when the match ends.</summary>
    public const int SummaryOffsetPosition = 6;

    /// <summary>Largest header or summary a reader accepts.</summary>
    public const int MaxHeaderBytes = 64 * 1024;

    /// <summary>Largest chunk of frames a writer makes and a reader accepts.</summary>
    public const int MaxChunkBytes = 256 * 1024;

    /// <summary>Largest frame (a keyframe of a full room is the big one).</summary>
    public const int MaxFrameBytes = MaxChunkBytes - 16;

    /// <summary>Most decompressed bytes a reader takes from one file.</summary>
    public const long MaxBodyBytes = 512L * 1024 * 1024;

    /// <summary>Most players a summary lists.</summary>
    public const int MaxPlayers = 4096;

    /// <summary>Actor number the spectator of a keyframe holds: above every actor a room hands out, its referee's too.</summary>
    public const int SpectatorActor = Protocol.ProtocolLimits.MaxActorNumber;

    /// <summary>Frame kinds.</summary>
    public const byte MessageFrame = 1, KeyFrame = 2;
}
