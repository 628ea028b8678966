using Skirmish.Net.Protocol;

namespace Skirmish.Net.Server;

/// <summary>Settings and limits of a <see cref="RoomServer"/>; derive variants with <c>with { … }</c>.</summary>
public sealed record ServerSettings
{
    /// <summary>Default UDP port of the service.</summary>
    public const int DefaultPort = 27015;

    /// <summary>Default application id (LiteNetLib connection key).</summary>
    public const string DefaultApplicationId = "skirmish";

    /// <summary>Records every room into files when set (one writer may serve every server of a process).</summary>
    public Recording.RecordingWriter? Recorder { get; init; }

    /// <summary>Port to listen on (0 = any free port).</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>The application id clients must present as their connection key.</summary>
    public string ApplicationId { get; init; } = DefaultApplicationId;

    /// <summary>Most simultaneous connections.</summary>
    public int MaxConnections { get; init; } = 4000;

    /// <summary>The name discovery answers with.</summary>
    public string ServerName { get; init; } = Environment.MachineName;

    /// <summary>UDP port the embedded server answers discovery requests on (0 = any free one); null = it does not answer.</summary>
    public int? DiscoveryPort { get; init; }

    /// <summary>Address the discovery port is bound on.</summary>
    public string DiscoveryBindAddress { get; init; } = "0.0.0.0";

    /// <summary>The lobby-listed room property discovery reports as a room's map.</summary>
    public string DiscoveryMapKey { get; init; } = "Map";

    /// <summary>Longest seat-holding time a room may ask for, in seconds; longer requests are cut to it.</summary>
    public int MaxPlayerTtlSeconds { get; init; } = 300;

    /// <summary>Most rooms at once.</summary>
    public int MaxRooms { get; init; } = 2000;

    /// <summary>Most players in one room (also the size of a room created with maximum 0).</summary>
    public int MaxPlayersPerRoom { get; init; } = 64;

    /// <summary>Most live networked objects in one room.</summary>
    public int MaxObjectsPerRoom { get; init; } = 4096;

    /// <summary>
    /// Most live networked objects one player has created (its own and the room objects it made),
    /// so a few players cannot fill the room's limit for everyone.
    /// </summary>
    public int MaxObjectsPerPlayer { get; init; } = 1024;

    /// <summary>Most rooms that connections from one address may have created and still open.</summary>
    public int MaxRoomsPerAddress { get; init; } = 16;

    /// <summary>
    /// State-stream bytes per second the server relays for one sender (its burst is a quarter of
    /// that); entries past it are dropped, so one member's large streams cannot crowd out the others'.
    /// </summary>
    public int StreamBytesPerSecondPerSender { get; init; } = 128_000;

    /// <summary>
    /// Shortest interval between two full room lists to one peer, in seconds; a peer that rejoins the
    /// lobby sooner gets its list at the first push after that (changes in between travel as deltas).
    /// </summary>
    public double RoomListSnapshotIntervalSeconds { get; init; } = 1;

    /// <summary>Sustained messages per second a peer may send.</summary>
    public int MaxMessagesPerSecond { get; init; } = 400;

    /// <summary>Messages a peer may send in a burst above the sustained rate.</summary>
    public int MessageBurst { get; init; } = 800;

    /// <summary>Shortest interval between two room-list pushes to the lobby, in seconds.</summary>
    public double RoomListIntervalSeconds { get; init; } = 0.25;

    /// <summary>Seconds a new connection has to send its hello.</summary>
    public double HelloTimeoutSeconds { get; init; } = 10;

    /// <summary>
    /// Most connections from one source address (a LAN party behind one router shares one).
    /// Accepts still in flight count.
    /// </summary>
    public int MaxConnectionsPerAddress { get; init; } = 32;

    /// <summary>
    /// Most connections at once that were accepted but have not sent anything yet, so have not
    /// shown that they receive at their address (spoofed handshakes never do). Past it, new
    /// requests go unanswered until some complete, and the clients' retries try again.
    /// </summary>
    public int MaxPendingConnections { get; init; } = 256;

    /// <summary>
    /// Most of those pending handshakes that one source address may hold, so a single machine
    /// sending half-open handshakes cannot fill the allowance and lock out newcomers from elsewhere.
    /// </summary>
    public int MaxPendingConnectionsPerAddress { get; init; } = 16;

    /// <summary>Seconds an accepted connection has to send its first message before it is dropped.</summary>
    public double HandshakeTimeoutSeconds { get; init; } = 5;

    /// <summary>Seconds a connection that said hello may stay in neither the lobby nor a room.</summary>
    public double IdleTimeoutSeconds { get; init; } = 120;

    /// <summary>
    /// When the server is full, a connection that holds no room seat and has sent nothing for at
    /// least this long is closed to let a newcomer in (the one silent longest goes first). Younger
    /// ones are spared, so players who just arrived in the lobby are not churned by a storm.
    /// </summary>
    public double RoomlessGiveWaySeconds { get; init; } = 3;

    /// <summary>
    /// Reliable messages queued for one peer that have not left yet (fragments counted one by one)
    /// past which the peer is disconnected as too slow. Twice the largest burst an honest join
    /// causes (a full room's objects).
    /// </summary>
    public int MaxPendingReliableMessages { get; init; } = 10_000;
    /// <summary>
    /// Whether each room gets a referee (a headless game instance of this process) as its master,
    /// where the host offers one (on by default: no player's game decides for the others); off, the
    /// longest-present player is master as without it.
    /// </summary>
    public bool Referee { get; init; } = true;

    /// <summary>Seconds a new room waits for its referee before the longest-present player becomes master.</summary>
    public double RefereeJoinTimeoutSeconds { get; init; } = 10;

    // Highest actor number handed out fresh; tests lower it to reach reuse quickly. The very top
    // number is never handed out: it is a recording's spectator.
    internal int ActorNumberLimit { get; init; } = ProtocolLimits.MaxActorNumber - 1;

    /// <summary>Checks the values; throws <see cref="ArgumentException"/> naming the bad one.</summary>
    public void Validate()
    {
        if (Port is < 0 or > 65535) throw new ArgumentException($"port must be 0..65535, not {Port}");
        if (string.IsNullOrEmpty(ApplicationId) || ApplicationId.Length > 64) throw new ArgumentException("application id must be 1..64 characters");
        if (MaxConnections < 1) throw new ArgumentException("max connections must be at least 1");
        if (MaxRooms < 1) throw new ArgumentException("max rooms must be at least 1");
        if (MaxPlayersPerRoom is < 1 or > ProtocolLimits.MaxPlayersPerRoom) throw new ArgumentException($"max players per room must be 1..{ProtocolLimits.MaxPlayersPerRoom}");
        if (MaxObjectsPerRoom < 1) throw new ArgumentException("max objects per room must be at least 1");
        if (MaxMessagesPerSecond < 1) throw new ArgumentException("max message rate must be at least 1");
        if (MessageBurst < 1) throw new ArgumentException("message burst must be at least 1");
        if (HelloTimeoutSeconds <= 0) throw new ArgumentException("hello timeout must be positive");
        if (RoomListIntervalSeconds < 0) throw new ArgumentException("room list interval must not be negative");
        if (MaxConnectionsPerAddress < 1) throw new ArgumentException("max connections per address must be at least 1");
        if (MaxPendingConnections < 1) throw new ArgumentException("max pending connections must be at least 1");
        if (MaxPendingConnectionsPerAddress < 1) throw new ArgumentException("max pending connections per address must be at least 1");
        if (HandshakeTimeoutSeconds <= 0) throw new ArgumentException("handshake timeout must be positive");
        if (IdleTimeoutSeconds <= 0) throw new ArgumentException("idle timeout must be positive");
        if (RoomlessGiveWaySeconds < 0) throw new ArgumentException("the idle age before a roomless connection gives way must not be negative");
        if (MaxPendingReliableMessages < 64) throw new ArgumentException("max pending reliable messages must be at least 64");
        if (MaxObjectsPerPlayer < 1) throw new ArgumentException("max objects per player must be at least 1");
        if (MaxRoomsPerAddress < 1) throw new ArgumentException("max rooms per address must be at least 1");
        if (StreamBytesPerSecondPerSender < ProtocolLimits.MaxStreamPayloadBytes)
            throw new ArgumentException($"stream budget per sender must be at least {ProtocolLimits.MaxStreamPayloadBytes} bytes per second");
        if (ActorNumberLimit is < 1 or >= Recording.RecordingFormat.SpectatorActor) throw new ArgumentException("actor number limit out of range");
        if (DiscoveryPort is < 0 or > 65535) throw new ArgumentException($"discovery port must be 0..65535, not {DiscoveryPort}");
        if (!System.Net.IPAddress.TryParse(DiscoveryBindAddress, out _)) throw new ArgumentException($"discovery bind address '{DiscoveryBindAddress}' is not an address");
        if (!(RefereeJoinTimeoutSeconds > 0)) throw new ArgumentException("referee join timeout must be positive");
        if (RoomListSnapshotIntervalSeconds < 0) throw new ArgumentException("room list snapshot interval must not be negative");
    }
}
