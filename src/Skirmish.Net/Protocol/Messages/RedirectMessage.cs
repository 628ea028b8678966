namespace Skirmish.Net.Protocol.Messages;

/// <summary>
/// The room lives in (or a new room goes to) another server process: s address (host:port), n room,
/// s ticket (one-time; empty = send the create request there again).
/// </summary>
public readonly record struct RedirectMessage(string Address, string Room, string Ticket) : IMessage<RedirectMessage>
{
    /// <summary>Longest address accepted (a host name and a port).</summary>
    public const int MaxAddressBytes = 262;

    /// <inheritdoc />
    public static MessageKind Kind => MessageKind.Redirect;

    /// <inheritdoc />
    public void Write(PacketWriter w)
    {
        w.WriteKind(Kind);
        w.WriteString(Address);
        w.WriteString(Room);
        w.WriteString(Ticket);
    }

    /// <inheritdoc />
    public static RedirectMessage Read(ref PacketReader r)
    {
        var address = r.ReadString(MaxAddressBytes);
        var room = r.ReadName();
        var ticket = r.ReadString(JoinWithTicketMessage.MaxTicketBytes);
        return new(address, room, ticket);
    }

    /// <summary>Splits "host:port" (IPv6 hosts in brackets); false when it is not one.</summary>
    public static bool TryParseAddress(string address, out string host, out int port)
    {
        host = "";
        port = 0;
        var colon = address.LastIndexOf(':');
        if (colon <= 0 || colon == address.Length - 1) return false;
        if (!int.TryParse(address.AsSpan(colon + 1), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535) return false;
        host = address[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        return host.Length > 0;
    }
}
