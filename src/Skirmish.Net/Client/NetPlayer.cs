using Skirmish.Net.Protocol;

namespace Skirmish.Net.Client;

/// <summary>A player in the current room, as this client sees it.</summary>
public sealed class NetPlayer
{
    internal readonly Dictionary<string, NetValue> Props;
    private readonly NetRoom room;

    internal NetPlayer(NetRoom room, int actor, string nick, IReadOnlyDictionary<string, NetValue> props, bool isLocal)
    {
        this.room = room;
        ActorNumber = actor;
        NickName = nick;
        // Read from the wire, the table is a fresh dictionary of its own already.
        Props = props as Dictionary<string, NetValue> ?? new Dictionary<string, NetValue>(props, StringComparer.Ordinal);
        IsLocal = isLocal;
    }

    /// <summary>The player's number in the room (from 1, never reused within the room).</summary>
    public int ActorNumber { get; }

    /// <summary>The nickname.</summary>
    public string NickName { get; internal set; }

    /// <summary>Whether this is the local player.</summary>
    public bool IsLocal { get; }

    /// <summary>Whether the player's connection dropped and the room holds its seat until it comes back.</summary>
    public bool IsInactive { get; internal set; }

    /// <summary>Whether this player is the room's master client.</summary>
    public bool IsMaster => room.MasterActorNumber == ActorNumber;

    /// <summary>The custom properties (read back as set).</summary>
    public IReadOnlyDictionary<string, NetValue> CustomProperties => Props;

    /// <summary>A property, or <see cref="NetValue.Null"/>.</summary>
    public NetValue GetProperty(string key) => Props.GetValueOrDefault(key);

    /// <inheritdoc />
    public override string ToString() => $"#{ActorNumber} {NickName}{(IsMaster ? " (master)" : "")}";
}
