using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Skirmish.Net.Logging;

namespace Skirmish.Net.Transport;

/// <summary>
/// One line of LiteNetLib's own log as our log writes it: the reason it is counted under (a short
/// fixed plural phrase, see <see cref="AggregatedLog"/>), its level, and its text. LiteNetLib writes a
/// socket fault as the exception with its stack trace; what the operator needs is the system's word
/// for it, so socket faults keep their first line only.
/// </summary>
internal readonly record struct LiteNetLogLine(string Reason, NetLogLevel Level, string Message)
{
    /// <summary>What a refused send is counted under; the datagram is lost and the reliable layer sends it again.</summary>
    public const string RefusedSends = "sends refused by the system";

    // LiteNetLib's prefixes: "[S] " + a send's exception, "[R]Error code: N - " + a receive's, "[B]" socket set-up.
    private const string SendPrefix = "[S]";
    private const string ReceivePrefix = "[R]";
    private const string BindPrefix = "[B]";
    private const int MaxKeyLength = 48;

    // The native code a SocketException prints ("SocketException (13): Permission denied") → its SocketError;
    // the codes differ between systems, so they are read from the runtime, the ones named here first.
    private static readonly Dictionary<int, SocketError> Codes = BuildCodes();

    /// <summary>Turns a line LiteNetLib logged into ours; <paramref name="peer"/> is the other end of the datagram last handled on that thread, if known.</summary>
    public static LiteNetLogLine From(LiteNetLib.NetLogLevel level, string text, IPEndPoint? peer)
    {
        var first = FirstLine(text);
        if (first.StartsWith(SendPrefix, StringComparison.Ordinal))
        {
            if (SocketFault(first) is not { } fault)
                return new("LiteNetLib send errors", NetLogLevel.Error, "LiteNetLib: " + text);
            return SendFailed(fault.Error, fault.Words, peer);
        }
        if (first.StartsWith(ReceivePrefix, StringComparison.Ordinal))
        {
            return SocketFault(first) is { } fault
                ? new($"receive errors ({fault.Error})", NetLogLevel.Warning, $"Receiving from the network failed ({fault.Words})")
                : new("receive errors", NetLogLevel.Warning, "LiteNetLib: " + first);
        }
        if (first.StartsWith(BindPrefix, StringComparison.Ordinal))
            return new("socket set-up errors", NetLogLevel.Warning, "LiteNetLib: " + first);
        var key = Key(first);
        // A fault inside LiteNetLib's own threads or peer list is a bug worth its stack trace; the rest
        // (a bad datagram, a broken fragment) is what a remote end sent.
        if (key.Contains("thread error", StringComparison.OrdinalIgnoreCase) || key.Contains("peer null", StringComparison.Ordinal))
            return new($"LiteNetLib errors \"{key}\"", NetLogLevel.Error, "LiteNetLib: " + text);
        var ours = level switch
        {
            LiteNetLib.NetLogLevel.Trace => NetLogLevel.Debug,
            LiteNetLib.NetLogLevel.Info => NetLogLevel.Info,
            _ => NetLogLevel.Warning,
        };
        return new($"LiteNetLib lines \"{key}\"", ours, peer is null ? "LiteNetLib: " + first : $"LiteNetLib: {first} (peer {peer})");
    }

    /// <summary>A send that failed: counted per socket error; the datagram is lost, and the reliable layer sends what it held again.</summary>
    public static LiteNetLogLine SendFailed(SocketError error, string words, IPEndPoint? peer)
    {
        var to = peer is null ? "A datagram" : $"A datagram to {peer}";
        return error switch
        {
            SocketError.AccessDenied => new(RefusedSends, NetLogLevel.Warning,
                $"{to} was refused by the system ({words}; a firewall rule?): it counts as lost, and what must arrive is sent again"),
            SocketError.NoBufferSpaceAvailable or SocketError.WouldBlock or SocketError.TimedOut => new(
                "sends refused by the system for want of buffer space", NetLogLevel.Warning,
                $"{to} was refused by the system ({words}): it counts as lost, and what must arrive is sent again"),
            _ => new($"sends that failed with {error}", NetLogLevel.Warning, $"{to} could not be sent ({words}): it counts as lost"),
        };
    }

    private static string FirstLine(string text)
    {
        var end = text.AsSpan().IndexOfAny('\r', '\n');
        return end < 0 ? text : text[..end];
    }

    /// <summary>The socket error and the system's words for it in "… SocketException (13): Permission denied", or null.</summary>
    private static (SocketError Error, string Words)? SocketFault(string line)
    {
        const string marker = "SocketException (";
        var at = line.IndexOf(marker, StringComparison.Ordinal);
        if (at < 0) return null;
        var start = at + marker.Length;
        var close = line.IndexOf(')', start);
        if (close < 0 || !int.TryParse(line.AsSpan(start, close - start), NumberStyles.Integer, CultureInfo.InvariantCulture, out var code)) return null;
        var words = close + 2 < line.Length && line[close + 1] == ':' ? line[(close + 2)..].Trim() : "";
        if (words.Length > MaxKeyLength) words = words[..MaxKeyLength];
        return (Codes.TryGetValue(code, out var error) ? error : SocketError.SocketError, words.Length == 0 ? $"error {code}" : words);
    }

    /// <summary>The fixed head of a LiteNetLib line: up to its first colon or digit, so the values it carries do not make new reasons.</summary>
    private static string Key(string first)
    {
        var end = first.AsSpan().IndexOfAny(":0123456789");
        var key = (end < 0 ? first : first[..end]).Trim();
        return key.Length > MaxKeyLength ? key[..MaxKeyLength] : key;
    }

    private static Dictionary<int, SocketError> BuildCodes()
    {
        var codes = new Dictionary<int, SocketError>();
        SocketError[] named = [SocketError.AccessDenied, SocketError.NoBufferSpaceAvailable, SocketError.WouldBlock, SocketError.TimedOut];
        foreach (var e in named.Concat(Enum.GetValues<SocketError>()))
            codes.TryAdd(new SocketException((int)e).NativeErrorCode, e);
        return codes;
    }
}
