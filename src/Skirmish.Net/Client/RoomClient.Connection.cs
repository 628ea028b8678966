using System.Buffers;
using System.Net;
using Skirmish.Net.Hosting;
using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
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
        _hostingTried = false;
        if (settings.HostIfUnreachable && IsLoopback(settings.Host) && EmbeddedServer.IsPortFree(settings.Port))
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
        _hostingTried = true;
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
        CloseTransport(default);
        _redirect = null;
        ResetRoom();
        InLobby = false;
        _roomList = [];
        _listRevision = 0;
        _nextPage = -1;
        _nickName = string.IsNullOrEmpty(_nickName) ? _settings.NickName : _nickName;
        _transport = transport;
        _ownsTransport = owns;
        _connectRetries = ConnectRetries;
        State = ClientState.Connecting;
        try
        {
            _connection = transport.Connect(this, _settings.Host, _settings.Port, _settings.ApplicationId);
        }
        catch (Exception e)
        {
            _log.Warn($"Cannot connect to {_settings.Host}:{_settings.Port}: {e.Message}");
            CloseTransport(default);
            State = ClientState.Disconnected;
            EnqueueLocalDisconnect(TransportDisconnectReason.ConnectionFailed);
        }
    }

    /// <summary>
    /// A first connect that got no answer, or no welcome in time, asks once more on the same transport:
    /// the transport's attempts span a few seconds, which a stall of this machine (or the server's) can
    /// use up entirely, and the player should not lose the connect to it. A refusal is final.
    /// </summary>
    private bool RetryConnect(DisconnectInfo cause)
    {
        if (State != ClientState.Connecting || _connectRetries <= 0 || _reconnecting || _transport is null
            || cause.Cause is not (DisconnectCause.ConnectionFailed or DisconnectCause.Timeout)) return false;
        _connectRetries--;
        _log.Info($"No answer from {_settings.Host}:{_settings.Port} ({cause.Cause}: {cause.Message}); asking once more");
        _connection = -1;
        _streams.Reset();
        try
        {
            _connection = _transport.Connect(this, _settings.Host, _settings.Port, _settings.ApplicationId);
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
        _hostingTried = true;
        try
        {
            // Derived, not copied field by field: a new server setting reaches the embedded server by itself.
            var settings = (_settings.EmbeddedServer ?? new ServerSettings()) with
            {
                Port = _settings.Port,
                ApplicationId = _settings.ApplicationId,
            };
            // A trim is a blocking full collection of the whole process: inside a game it would stall frames,
            // and the game's own memory is not the server's to give back.
            HostedServer = EmbeddedServer.Start(settings, _log, trimMemory: false, referees: _settings.EmbeddedReferees);
            _log.Info($"No server at {_settings.Host}:{_settings.Port}; hosting one in this process");
            return true;
        }
        catch (Exception e)
        {
            _log.Warn($"Cannot host a server on port {_settings.Port}: {e.Message}");
            State = ClientState.Disconnected;
            LastDisconnect = new DisconnectInfo(DisconnectCause.HostingFailed, e.Message);
            _inbox.Enqueue(new Inbound { Kind = InboundKind.Disconnected, Reason = TransportDisconnectReason.NetworkError, Connection = int.MinValue });
            return false;
        }
    }

    private static bool IsLoopback(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase) ||
        (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>Disconnects (the <see cref="Disconnected"/> event follows in the next poll). A hosted server keeps running.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected) return;
        CloseTransport(DisconnectPayload.Encode(DisconnectCause.ClientRequest, "client disconnected"));
        State = ClientState.Disconnected;
        ResetRoom();
        InLobby = false;
        EnqueueLocalDisconnect(TransportDisconnectReason.ClosedLocally);
    }

    private void EnqueueLocalDisconnect(TransportDisconnectReason reason) =>
        _inbox.Enqueue(new Inbound { Kind = InboundKind.Disconnected, Reason = reason, Connection = int.MinValue });

    private void CloseTransport(ReadOnlySpan<byte> payload)
    {
        if (_transport is null) return;
        if (_connection >= 0) _transport.Disconnect(_connection, payload);
        _transport.Flush();
        if (_ownsTransport) _transport.Dispose();
        _transport = null;
        _connection = -1;
        _streams.Reset();
    }

    /// <summary>Disconnects and stops a hosted server.</summary>
    public void Dispose()
    {
        CloseTransport(DisconnectPayload.Encode(DisconnectCause.ClientRequest, "client closed"));
        State = ClientState.Disconnected;
        HostedServer?.Dispose();
        HostedServer = null;
        while (_inbox.TryDequeue(out var m))
            if (m.Buffer is not null) ArrayPool<byte>.Shared.Return(m.Buffer);
    }

    private void HandleDisconnect(in Inbound m)
    {
        if (m.Connection != int.MinValue && m.Connection != _connection) return;
        if (m.Connection != int.MinValue)
        {
            var cause = DisconnectPayload.TryDecode(m.Buffer.AsSpan(0, m.Length), out var c, out var msg)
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
                && _settings.HostIfUnreachable && !_hostingTried && _transport is LiteNetTransport)
            {
                // Connect-or-host: nobody answered, so become the server and connect to it.
                _connection = -1;
                CloseTransport(default);
                if (StartHosting()) ConnectUdp(probe: false);
                return;
            }
            if (ShouldReconnect(cause.Cause))
            {
                Reconnect(cause);
                return;
            }
            if (RetryConnect(cause)) return;
            _connection = -1;
            CloseTransport(default);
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


    DisconnectCause ITransportHandler.ApproveConnection(string key, string address) => DisconnectCause.InvalidApplicationId;

    void ITransportHandler.OnConnected(int connectionId) =>
        _inbox.Enqueue(new Inbound { Kind = InboundKind.Connected, Connection = connectionId });

    void ITransportHandler.OnDisconnected(int connectionId, TransportDisconnectReason reason, ReadOnlySpan<byte> payload) =>
        _inbox.Enqueue(new Inbound { Kind = InboundKind.Disconnected, Connection = connectionId, Reason = reason, Buffer = Copy(payload), Length = payload.Length });

    void ITransportHandler.OnReceived(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery)
    {
        if (data.IsEmpty) return;
        if (data.Length > ProtocolLimits.MaxServerMessageBytes)
        {
            _log.Warn($"Dropped a {(MessageKind)data[0]} of {data.Length} bytes from the server (limit {ProtocolLimits.MaxServerMessageBytes})");
            return;
        }
        _inbox.Enqueue(new Inbound { Kind = InboundKind.Data, Connection = connectionId, Buffer = Copy(data), Length = data.Length });
    }

    private static byte[]? Copy(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return null;
        var b = ArrayPool<byte>.Shared.Rent(data.Length);
        data.CopyTo(b);
        return b;
    }
}
