using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Client;

public sealed partial class RoomClient
{
    /// <summary>
    /// Makes the transport for following a redirect to another server process (default: UDP).
    /// Tests on the in-process transport set one that joins the same network.
    /// </summary>
    public Func<INetTransport>? RedirectTransport { get; set; }

    /// <summary>True while a join goes on at another server process: connecting there, before the join is sent.</summary>
    public bool IsFollowingRedirect => route.Pending is not null;

    /// <summary>Leaves this server for the one that holds the room; the join goes on there.</summary>
    private void OnRedirect(RedirectMessage m)
    {
        if (State != ClientState.Joining) return;
        if (!route.CanFollow(m, out var host, out var port))
        {
            log.Warn($"Unusable redirect to '{m.Address}' from the server (after {route.Hops} already); join abandoned");
            State = ClientState.Connected;
            JoinFailed?.Invoke(route.Hops > 0
                ? new JoinFailure(JoinFailureReason.ServerFull, "no server process could take the room")
                : new JoinFailure(JoinFailureReason.RoomNotFound, "the server pointed to an unusable address"));
            return;
        }
        log.Info($"Room '{m.Room}' is hosted at {host}:{port}; moving there");
        link.Close(DisconnectPayload.Encode(DisconnectCause.ClientRequest, "moving to another server process"));
        // What the old server sent after the redirect is of no use any more.
        inbox.Clear();
        settings = settings with { Host = host, Port = port, HostIfUnreachable = false };
        var transport = RedirectTransport?.Invoke() ?? new LiteNetTransport(new LiteNetTransportOptions { UpdateTimeMs = 10 }, log);
        StartConnect(transport, owns: true);
        if (State == ClientState.Connecting) route.Follow(m);
    }

    /// <summary>On the redirected connection's welcome: joins (with the ticket) or creates, as the player asked.</summary>
    private bool ContinueRedirect()
    {
        if (!route.TakePending(out var m)) return false;
        State = ClientState.Joining;
        if (m.Ticket.Length > 0) Send(new JoinWithTicketMessage(m.Room, m.Ticket, route.JoinProperties));
        else Send(route.Create!.Value with { Name = m.Room });
        link.Flush();
        return true;
    }
}
