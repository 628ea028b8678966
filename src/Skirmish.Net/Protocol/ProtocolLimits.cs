namespace Skirmish.Net.Protocol;

/// <summary>
/// The fixed bounds of the wire format. Every reader checks them; the server disconnects a peer
/// that goes past them. They are constants (not settings) because both ends must agree.
/// </summary>
public static class ProtocolLimits
{
    /// <summary>Version of the wire format; a client of another version is refused.</summary>
    public const byte ProtocolVersion = 3;

    /// <summary>Longest name in UTF-8 bytes: room names, nicknames, property keys, templates, methods, game versions.</summary>
    public const int MaxNameBytes = 64;

    /// <summary>Longest string value in UTF-8 bytes.</summary>
    public const int MaxStringBytes = 1024;

    /// <summary>Most arguments of one remote call, and most items of instantiation data.</summary>
    public const int MaxArguments = 16;

    /// <summary>Most keys one player or room holds, and most keys in one update.</summary>
    public const int MaxProperties = 64;

    /// <summary>Most encoded bytes of all custom properties of one player or room.</summary>
    public const int MaxPropertyBytes = 8 * 1024;

    /// <summary>Most players a room may be created for.</summary>
    public const int MaxPlayersPerRoom = 1000;

    /// <summary>Longest time a room may hold a dropped player's seat, in seconds.</summary>
    public const int MaxPlayerTtlSeconds = 3600;

    /// <summary>Most lobby-listed keys of a room.</summary>
    public const int MaxLobbyKeys = 16;

    /// <summary>
    /// Most encoded bytes of a room's lobby-listed properties: every lobby member receives them for
    /// every room, so they stay small (a map name and a mode fit many times over).
    /// </summary>
    public const int MaxLobbyPropertyBytes = 256;

    /// <summary>Target size of one page of the room list; a list of any length travels in pages of about this size.</summary>
    public const int RoomListPageBytes = 4096;

    /// <summary>Largest message a client may send.</summary>
    public const int MaxClientMessageBytes = 16 * 1024;

    /// <summary>Largest message a client accepts from the server (room lists can be long).</summary>
    public const int MaxServerMessageBytes = 1024 * 1024;

    /// <summary>
    /// Largest state-stream payload of one view in one send: one entry with its worst-case framing
    /// (kind, view id, sender, length: 13 bytes) fits <see cref="MaxUnreliableBatchBytes"/>.
    /// </summary>
    public const int MaxStreamPayloadBytes = 976;

    /// <summary>
    /// Largest unreliable datagram body the service builds (batches of streams are split to fit).
    /// LiteNetLib starts every connection at an MTU of 1,024 bytes and raises it only when discovery
    /// succeeds. A packet within 20 bytes of the MTU (with its 4-byte header and 3 bytes of merge
    /// framing) leaves at once, ahead of smaller packets still waiting to be merged, and a sequenced
    /// receiver then drops the smaller ones as old; so every batch stays below that: 1,024 - 27 - 7.
    /// </summary>
    public const int MaxUnreliableBatchBytes = 990;

    /// <summary>
    /// Size of each actor's view-id range: actor <c>n</c> creates ids in
    /// <c>n * ViewIdsPerActor + 1 .. (n + 1) * ViewIdsPerActor - 1</c>; ids below
    /// <see cref="ViewIdsPerActor"/> are fixed scene view ids.
    /// </summary>
    public const int ViewIdsPerActor = 100_000;

    /// <summary>Highest actor number a room hands out (so every view id stays a positive int32).</summary>
    public const int MaxActorNumber = int.MaxValue / ViewIdsPerActor - 1;

    /// <summary>Whether a view id is a fixed scene view id.</summary>
    public static bool IsSceneViewId(int viewId) => viewId > 0 && viewId < ViewIdsPerActor;

    /// <summary>The actor whose range holds the view id (0 for scene ids).</summary>
    public static int ActorOfViewId(int viewId) => viewId / ViewIdsPerActor;
}
