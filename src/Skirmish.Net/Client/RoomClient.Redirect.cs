using System.Buffers;
using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Client;

public sealed partial class RoomClient
{
    // A room in another server process: where to go and what to say there once connected.
    private RedirectMessage? _redirect;
    private CreateRoomMessage? _lastCreate;
    private IReadOnlyDictionary<string, NetValue> _lastJoinProperties = NoProperties;
    // Redirects followed for the current join or create: one is enough, a second means the processes disagree.
    private int _redirectHops;

    /// <summary>
    /// Makes the transport for following a redirect to another server process (default: UDP).
    /// Tests on the in-process transport set one that joins the same network.
    /// </summary>
    public Func<INetTransport>? RedirectTransport { get; set; }

    /// <summary>True while a join goes on at another server process: connecting there, before the join is sent.</summary>
    public bool IsFollowingRedirect => _redirect is not null;

    /// <summary>Leaves this server for the one that holds the room; the join goes on there.</summary>
    private void OnRedirect(RedirectMessage m)
    {
        if (State != ClientState.Joining) return;
        if (!RedirectMessage.TryParseAddress(m.Address, out var host, out var port)
            || (m.Ticket.Length == 0 && _lastCreate is null) || _redirectHops > 0)
        {
            _log.Warn($"Unusable redirect to '{m.Address}' from the server (after {_redirectHops} already); join abandoned");
            State = ClientState.Connected;
            JoinFailed?.Invoke(_redirectHops > 0
                ? new JoinFailure(JoinFailureReason.ServerFull, "no server process could take the room")
                : new JoinFailure(JoinFailureReason.RoomNotFound, "the server pointed to an unusable address"));
            return;
        }
        _log.Info($"Room '{m.Room}' is hosted at {host}:{port}; moving there");
        CloseTransport(DisconnectPayload.Encode(DisconnectCause.ClientRequest, "moving to another server process"));
        // What the old server sent after the redirect is of no use any more.
        while (_inbox.TryDequeue(out var stale))
            if (stale.Buffer is not null) ArrayPool<byte>.Shared.Return(stale.Buffer);
        _settings = _settings with { Host = host, Port = port, HostIfUnreachable = false };
        var transport = RedirectTransport?.Invoke() ?? new LiteNetTransport(new LiteNetTransportOptions { UpdateTimeMs = 10 }, _log);
        StartConnect(transport, owns: true);
        if (State == ClientState.Connecting) _redirect = m;
    }

    /// <summary>On the redirected connection's welcome: joins (with the ticket) or creates, as the player asked.</summary>
    private bool ContinueRedirect()
    {
        if (_redirect is not { } m) return false;
        _redirect = null;
        _redirectHops++;
        State = ClientState.Joining;
        if (m.Ticket.Length > 0) Send(new JoinWithTicketMessage(m.Room, m.Ticket, _lastJoinProperties));
        else Send(_lastCreate!.Value with { Name = m.Room });
        _transport?.Flush();
        return true;
    }
}
