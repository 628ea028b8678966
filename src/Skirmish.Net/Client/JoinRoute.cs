using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;

namespace Skirmish.Net.Client;

/// <summary>
/// What the current join or create asked for, so that it can go on at another server process when
/// this one points there: the create's options or the join's properties, the redirect being
/// followed, and how many were followed already (one is enough; a second means the processes disagree).
/// </summary>
internal sealed class JoinRoute
{
    /// <summary>The create being made, or null for a join.</summary>
    public CreateRoomMessage? Create { get; private set; }
    /// <summary>The local player's properties of the last join.</summary>
    public IReadOnlyDictionary<string, NetValue> JoinProperties { get; private set; } = PropertyChanges.None;
    /// <summary>Redirects followed for the current join or create.</summary>
    public int Hops { get; private set; }
    /// <summary>The redirect whose connection is being made, or null.</summary>
    public RedirectMessage? Pending { get; private set; }

    public void BeginCreate(CreateRoomMessage create)
    {
        Hops = 0;
        Create = create;
    }

    public void BeginJoin(IReadOnlyDictionary<string, NetValue> properties)
    {
        Create = null;
        Hops = 0;
        JoinProperties = properties;
    }

    public void BeginRefereeJoin()
    {
        Create = null;
        Hops = 0;
    }

    /// <summary>Whether the redirect can be followed: an address, something to say there, and none followed yet.</summary>
    public bool CanFollow(RedirectMessage m, out string host, out int port) =>
        RedirectMessage.TryParseAddress(m.Address, out host, out port) && !(m.Ticket.Length == 0 && Create is null) && Hops == 0;

    /// <summary>Connecting to the redirect's server; <see cref="TakePending"/> on its welcome.</summary>
    public void Follow(RedirectMessage m) => Pending = m;

    /// <summary>No redirect is followed any more (a new connection was started).</summary>
    public void Cancel() => Pending = null;

    /// <summary>The redirect whose server has just welcomed the client, counted as followed.</summary>
    public bool TakePending(out RedirectMessage m)
    {
        if (Pending is not { } pending)
        {
            m = default;
            return false;
        }
        m = pending;
        Pending = null;
        Hops++;
        return true;
    }
}
