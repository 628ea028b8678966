using System.Security.Cryptography;
using System.Text;
using Skirmish.Net.Protocol;

namespace Skirmish.Server.Cluster;

/// <summary>
/// What a join ticket admits: one player (by nickname) of one game version to one room at one
/// process. Redis stores it under a hash of the ticket, so whoever reads Redis cannot use it.
/// </summary>
public sealed record TicketClaim(string GameVersion, string Room, string Nickname, string Address)
{
    /// <summary>A fresh ticket: 128 random bits as 32 hex digits.</summary>
    public static string NewTicket() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>Whether the text has a ticket's shape (checked before anything asks Redis).</summary>
    public static bool IsWellFormed(string ticket)
    {
        if (ticket.Length != 32) return false;
        foreach (var c in ticket)
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    /// <summary>The Redis key part for a ticket.</summary>
    public static string KeyOf(string ticket) => Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(ticket)));

    public byte[] Encode()
    {
        var w = new PacketWriter(128);
        w.WriteString(GameVersion);
        w.WriteString(Room);
        w.WriteString(Nickname);
        w.WriteString(Address);
        return w.ToArray();
    }

    public static TicketClaim? TryDecode(ReadOnlySpan<byte> data)
    {
        var r = new PacketReader(data);
        var claim = new TicketClaim(r.ReadName(), r.ReadName(), r.ReadName(), r.ReadString(Net.Protocol.Messages.RedirectMessage.MaxAddressBytes));
        return r.ExpectEnd() ? claim : null;
    }
}
