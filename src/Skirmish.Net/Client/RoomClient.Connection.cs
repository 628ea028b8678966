using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Client;

public sealed partial class RoomClient
{
    // Extra tries of a first connect after the transport's own attempts found no answer.
    private const int ConnectRetries = 1;
    private int _connectRetries;

    /// <summary>Connects over UDP (LiteNetLib), hosting an embedded server if so configured.</summary>
    public void Connect(ClientSettings settings)
    {
        _settings = settings;
        _hosting.Tried = false;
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
        _settings = settings;
        _hosting.Tried = true;
        StartConnect(transport, owns: true);
    }

    private void ConnectUdp(bool probe)
    {
        var options = probe
            ? new LiteNetTransportOptions
            {
                ReconnectDelayMs = 100,
                MaxConnectAttempts = Math.Max(2, (int)(_settings.ProbeTimeoutSeconds * 10)),
                UpdateTimeMs = 10,
            }
            : new LiteNetTransportOptions { UpdateTimeMs = 10 };
        StartConnect(new LiteNetTransport(options, _log), owns: true);
    }

    private void StartConnect(INetTransport transport, bool owns)
    {
        _link.Close(default);
        _route.Cancel();
        ResetRoom();
        InLobby = false;
        _roomList.Reset();
        _nickName = string.IsNullOrEmpty(_nickName) ? _settings.NickName : _nickName;
        _link.Use(transport, owns);
        _connectRetries = ConnectRetries;
        State = ClientState.Connecting;
        try
        {
            _link.Dial(_settings);
        }
        catch (Exception e)
        {
            _log.Warn($"Cannot connect to {_settings.Host}:{_settings.Port}: {e.Message}");
            _link.Close(default);
            State = ClientState.Disconnected;
            _inbox.EnqueueLocalDisconnect(TransportDisconnectReason.ConnectionFailed);
        }
    }

    /// <summary>
    /// A first connect that got no answer, or no welcome in time, asks once more on the same transport:
    /// the transport's attempts span a few seconds, which a stall of this machine (or the server's) can
    /// use up entirely, and the player should not lose the connect to it. A refusal is final.
    /// </summary>
    private bool RetryConnect(DisconnectInfo cause)
    {
        if (State != ClientState.Connecting || _connectRetries <= 0 || _seat.IsReconnecting || _link.Transport is null
            || cause.Cause is not (DisconnectCause.ConnectionFailed or DisconnectCause.Timeout)) return false;
        _connectRetries--;
        _log.Info($"No answer from {_settings.Host}:{_settings.Port} ({cause.Cause}: {cause.Message}); asking once more");
        _link.Forget();
        try
        {
            _link.Dial(_settings);
            return true;
        }
        catch (Exception e)
        {
            _log.Warn($"Cannot connect to {_settings.Host}:{_settings.Port}: {e.Message}");
            return false;
        }
    }

    private bool StartHosting()
    {
        if (_hosting.Start(_settings) is not { } error) return true;
        State = ClientState.Disconnected;
        LastDisconnect = new DisconnectInfo(DisconnectCause.HostingFailed, error);
        _inbox.EnqueueLocalDisconnect(TransportDisconnectReason.NetworkError);
        return false;
    }

    /// <summary>Disconnects (the <see cref="Disconnected"/> event follows in the next poll). A hosted server keeps running.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected) return;
        _link.Close(DisconnectPayload.Encode(DisconnectCause.ClientRequest, "client disconnected"));
        State = ClientState.Disconnected;
        ResetRoom();
        InLobby = false;
        _inbox.EnqueueLocalDisconnect(TransportDisconnectReason.ClosedLocally);
    }

    /// <summary>Disconnects and stops a hosted server.</summary>
    public void Dispose()
    {
        _link.Close(DisconnectPayload.Encode(DisconnectCause.ClientRequest, "client closed"));
        State = ClientState.Disconnected;
        _hosting.Stop();
        _inbox.Clear();
    }

    private void HandleDisconnect(in Inbound m)
    {
        if (m.Connection != ClientInbox.Local && m.Connection != _link.Connection) return;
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
                && _settings.HostIfUnreachable && !_hosting.Tried && _link.Transport is LiteNetTransport)
            {
                // Connect-or-host: nobody answered, so become the server and connect to it.
                _link.Forget();
                _link.Close(default);
                if (StartHosting()) ConnectUdp(probe: false);
                return;
            }
            if (_seat.ShouldReconnect(State == ClientState.InRoom && _room is not null, cause.Cause))
            {
                Reconnect(cause);
                return;
            }
            if (RetryConnect(cause)) return;
            _link.Forget();
            _link.Close(default);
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
        _log.Info($"Disconnected: {LastDisconnect!.Cause} {LastDisconnect.Message}");
        Disconnected?.Invoke(LastDisconnect);
    }
}
