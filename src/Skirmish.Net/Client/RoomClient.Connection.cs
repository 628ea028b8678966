using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Client;

public sealed partial class RoomClient
{
    // Extra tries of a first connect after the transport's own attempts found no answer.
    private const int ConnectRetries = 1;
    private int connectRetries;

    /// <summary>Connects over UDP (LiteNetLib), hosting an embedded server if so configured.</summary>
    public void Connect(ClientSettings settings)
    {
        this.settings = settings;
        hosting.Tried = false;
        if (settings.HostIfUnreachable && LocalHosting.NobodyListens(settings))
        {
            // Nothing can be listening locally: host at once rather than wait for a probe to time out.
            if (!StartHosting()) return;
        }
        ConnectUdp(settings.HostIfUnreachable && HostedServer is null);
    }

    /// <summary>Connects over the given transport (the client owns it from now on).</summary>
    public void Connect(ClientSettings settings, INetTransport transport)
    {
        this.settings = settings;
        hosting.Tried = true;
        StartConnect(transport, owns: true);
    }

    private void ConnectUdp(bool probe)
    {
        var options = probe
            ? new LiteNetTransportOptions
            {
                ReconnectDelayMs = 100,
                MaxConnectAttempts = Math.Max(2, (int)(settings.ProbeTimeoutSeconds * 10)),
                UpdateTimeMs = 10,
            }
            : new LiteNetTransportOptions { UpdateTimeMs = 10 };
        StartConnect(new LiteNetTransport(options, log), owns: true);
    }

    private void StartConnect(INetTransport transport, bool owns)
    {
        link.Close(default);
        route.Cancel();
        ResetRoom();
        InLobby = false;
        roomList.Reset();
        nickName = string.IsNullOrEmpty(nickName) ? settings.NickName : nickName;
        link.Use(transport, owns);
        connectRetries = ConnectRetries;
        State = ClientState.Connecting;
        try
        {
            link.Dial(settings);
        }
        catch (Exception e)
        {
            log.Warn($"Cannot connect to {settings.Host}:{settings.Port}: {e.Message}");
            link.Close(default);
            State = ClientState.Disconnected;
            inbox.EnqueueLocalDisconnect(TransportDisconnectReason.ConnectionFailed);
        }
    }

    /// <summary>
    /// A first connect that got no answer, or no welcome in time, asks once more on the same transport:
    /// the transport's attempts span a few seconds, which a stall of this machine (or the server's) can
    /// use up entirely, and the player should not lose the connect to it. A refusal is final.
    /// </summary>
    private bool RetryConnect(DisconnectInfo cause)
    {
        if (State != ClientState.Connecting || connectRetries <= 0 || seat.IsReconnecting || link.Transport is null
            || cause.Cause is not (DisconnectCause.ConnectionFailed or DisconnectCause.Timeout)) return false;
        connectRetries--;
        log.Info($"No answer from {settings.Host}:{settings.Port} ({cause.Cause}: {cause.Message}); asking once more");
        int failed = link.Connection;
        link.Forget();
        inbox.DropFor(failed);
        try
        {
            // A socket of its own for the second round where the transport can make one: nothing of the
            // failed attempt (its peer, its connection id) carries over into the new one.
            if (link.Transport is LiteNetTransport udp && link.OwnsTransport) link.Use(udp.Sibling(), owns: true);
            link.Dial(settings);
            return true;
        }
        catch (Exception e)
        {
            log.Warn($"Cannot connect to {settings.Host}:{settings.Port}: {e.Message}");
            return false;
        }
    }

    private bool StartHosting()
    {
        if (hosting.Start(settings) is not { } error) return true;
        State = ClientState.Disconnected;
        LastDisconnect = new DisconnectInfo(DisconnectCause.HostingFailed, error);
        inbox.EnqueueLocalDisconnect(TransportDisconnectReason.NetworkError);
        return false;
    }

    /// <summary>Disconnects (the <see cref="Disconnected"/> event follows in the next poll). A hosted server keeps running.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected) return;
        link.Close(DisconnectPayload.Encode(DisconnectCause.ClientRequest, "client disconnected"));
        State = ClientState.Disconnected;
        ResetRoom();
        InLobby = false;
        inbox.EnqueueLocalDisconnect(TransportDisconnectReason.ClosedLocally);
    }

    /// <summary>Disconnects and stops a hosted server.</summary>
    public void Dispose()
    {
        link.Close(DisconnectPayload.Encode(DisconnectCause.ClientRequest, "client closed"));
        State = ClientState.Disconnected;
        hosting.Stop();
        inbox.Clear();
    }

    private void HandleDisconnect(in Inbound m)
    {
        if (m.Connection != ClientInbox.Local && m.Connection != link.Connection) return;
        if (m.Connection != ClientInbox.Local)
        {
            var cause = DisconnectPayload.TryDecode(m.Data, out var c, out var msg)
                ? new DisconnectInfo(c, msg)
                : new DisconnectInfo(m.Reason switch
                {
                    TransportDisconnectReason.ConnectionFailed => DisconnectCause.ConnectionFailed,
                    TransportDisconnectReason.Timeout => DisconnectCause.Timeout,
                    TransportDisconnectReason.Rejected => DisconnectCause.InvalidApplicationId,
                    TransportDisconnectReason.ClosedLocally => DisconnectCause.ClientRequest,
                    TransportDisconnectReason.ClosedByRemote => DisconnectCause.ClosedByServer,
                    _ => DisconnectCause.NetworkError,
                }, m.Reason.ToString());

            if (cause.Cause == DisconnectCause.ConnectionFailed && State == ClientState.Connecting
                && settings.HostIfUnreachable && !hosting.Tried && link.Transport is LiteNetTransport)
            {
                // Connect-or-host: nobody answered, so become the server and connect to it.
                link.Forget();
                link.Close(default);
                if (StartHosting()) ConnectUdp(probe: false);
                return;
            }
            if (seat.ShouldReconnect(State == ClientState.InRoom && joinedRoom is not null, cause.Cause))
            {
                Reconnect(cause);
                return;
            }
            if (RetryConnect(cause)) return;
            link.Forget();
            link.Close(default);
            State = ClientState.Disconnected;
            ResetRoom();
            InLobby = false;
            LastDisconnect = cause;
        }
        else
        {
            LastDisconnect ??= new DisconnectInfo(DisconnectCause.ClientRequest, "");
            if (m.Reason == TransportDisconnectReason.ClosedLocally) LastDisconnect = new DisconnectInfo(DisconnectCause.ClientRequest, "client disconnected");
        }
        log.Info($"Disconnected: {LastDisconnect!.Cause} {LastDisconnect.Message}");
        Disconnected?.Invoke(LastDisconnect);
    }
}
