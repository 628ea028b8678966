namespace Skirmish.Net.Transport;

/// <summary>The transport-level reason a connection ended.</summary>
public enum TransportDisconnectReason : byte
{
    /// <summary>Connecting failed: nobody answered.</summary>
    ConnectionFailed,
    /// <summary>The other side went silent.</summary>
    Timeout,
    /// <summary>The other side closed the connection (its payload may say why).</summary>
    ClosedByRemote,
    /// <summary>This side closed it.</summary>
    ClosedLocally,
    /// <summary>The other side refused the connection request (its payload may say why).</summary>
    Rejected,
    /// <summary>A socket error.</summary>
    NetworkError,
    /// <summary>The transport closed it: the other side began a reliable message past the size limit.</summary>
    MessageTooLarge,
    /// <summary>The transport closed it: handling the other side's input failed.</summary>
    InternalError,
}
