namespace Skirmish.Server.Cluster;

/// <summary>How a server process joins the shared room directory.</summary>
public sealed record ClusterOptions
{
    /// <summary>Redis as host:port.</summary>
    public required string RedisEndpoint { get; init; }

    /// <summary>Where clients reach this process (host:port), as told to players sent here.</summary>
    public required string PublicAddress { get; init; }

    /// <summary>Keys and channels are named under this (the application id keeps games apart).</summary>
    public string KeyPrefix { get; init; } = "skirmish";

    /// <summary>Unique per process run.</summary>
    public string ProcessId { get; init; } = Guid.NewGuid().ToString("N")[..16];

    /// <summary>Seconds between two registrations of this process.</summary>
    public double HeartbeatSeconds { get; init; } = 1;

    /// <summary>Seconds after its last heartbeat that a process and its rooms leave every list.</summary>
    public double ExpirySeconds { get; init; } = 5;

    /// <summary>Seconds a join ticket stays valid.</summary>
    public double TicketSeconds { get; init; } = 10;

    /// <summary>Shortest interval between two publications of this process's rooms.</summary>
    public double PublishIntervalSeconds { get; init; } = 0.1;

    /// <summary>Ticket requests that may wait for Redis; more are answered "busy".</summary>
    public int QueueCapacity { get; init; } = 1024;

    /// <summary>Most players this process takes (its capacity in the placement of new rooms).</summary>
    public int Capacity { get; init; } = 2000;

    /// <summary>Most rooms this process takes: one that holds them has no free capacity for a new room.</summary>
    public int RoomCapacity { get; init; } = 2000;

    /// <summary>Throws <see cref="ArgumentException"/> on values that cannot work.</summary>
    public void Validate()
    {
        if (!Skirmish.Net.Protocol.Messages.RedirectMessage.TryParseAddress(RedisEndpoint, out _, out _))
            throw new ArgumentException($"the Redis address must be host:port, not '{RedisEndpoint}'");
        if (!Skirmish.Net.Protocol.Messages.RedirectMessage.TryParseAddress(PublicAddress, out _, out _)
            || PublicAddress.Length > Skirmish.Net.Protocol.Messages.RedirectMessage.MaxAddressBytes)
            throw new ArgumentException($"the public address must be host:port, not '{PublicAddress}'");
        if (!(HeartbeatSeconds > 0) || !(ExpirySeconds > HeartbeatSeconds))
            throw new ArgumentException("the heartbeat must be shorter than the expiry");
        if (!(TicketSeconds > 0) || QueueCapacity < 1 || Capacity < 1 || RoomCapacity < 1) throw new ArgumentException("ticket time, queue and capacity must be positive");
    }
}
