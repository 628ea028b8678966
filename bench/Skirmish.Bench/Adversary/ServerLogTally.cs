/*
 * Condenses an endless stream of log text into a few counters and two size-limited tables. Add
 * classifies each line under one lock: stack trace lines only extend the exception being captured,
 * and other lines are checked for a level and then for an exception name. Reason and ExceptionType
 * turn free text into table keys, and Totals, TopReasons and Exceptions take the same lock and
 * return copies, so a report can be made while lines still arrive.
 */
using System.Text;

namespace Skirmish.Bench.Adversary;

/// <summary>
/// Reads the server's log lines as they come (both streams) and keeps bounded totals: lines per
/// level, warnings grouped by reason (numbers blanked, so "view id 5" and "view id 7" are one
/// reason), and every exception by type with the first lines of its first occurrence.
/// Fed from two reader threads, read by the benchmark's thread.
/// </summary>
internal sealed class ServerLogTally
{
    /// <summary>
    /// Limits on what a flood of varied log lines can make the tally hold. The reasons table can
    /// reach 61 entries, as "(other reasons)" is added on top of the 60.
    /// </summary>
    private const int MaxReasons = 60, MaxExceptions = 40, FirstLines = 6;
    private static readonly string[] Causes = ["ProtocolViolation", "RateLimited", "VersionMismatch", "ServerFull", "InvalidApplicationId", "ClosedByServer"];
    private readonly object _gate = new();
    private readonly Dictionary<string, long> _reasons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (long Count, List<string> Lines)> _exceptions = new(StringComparer.Ordinal);
    /// <summary>
    /// The same list object that the newest entry in _exceptions holds, so adding here extends that
    /// entry. It is null whenever the coming trace lines belong to no first occurrence.
    /// </summary>
    private List<string>? _capturing;

    public long Lines { get; private set; }
    public long Warnings { get; private set; }
    public long Errors { get; private set; }
    public long ExceptionCount { get; private set; }

    public void Add(string? line)
    {
        if (line is null) return;
        lock (_gate)
        {
            Lines++;
            if (line.StartsWith("   at ", StringComparison.Ordinal) || line.StartsWith(" ---", StringComparison.Ordinal))
            {
                // The list already holds the exception's own line, so at most five trace lines
                // follow it. Trace lines count towards Lines but are not searched for levels or
                // exception names.
                if (_capturing is { Count: < FirstLines }) _capturing.Add(line.Trim());
                return;
            }
            // A line that is not part of a trace ends the capture, so later trace lines cannot
            // attach to the wrong exception.
            _capturing = null;
            if (line.Contains(" WRN ", StringComparison.Ordinal))
            {
                Warnings++;
                Count(Reason(line[(line.IndexOf(" WRN ", StringComparison.Ordinal) + 5)..]));
            }
            else if (line.Contains(" ERR ", StringComparison.Ordinal)) Errors++;
            // Checked apart from the level, so a single line can count both as a warning or error
            // and as an exception.
            if (ExceptionType(line) is { } type)
            {
                ExceptionCount++;
                // Only the count changes for a known type; its lines stay those of the first
                // occurrence. Once 40 types are stored, a new type still raises ExceptionCount but
                // gets no entry.
                if (_exceptions.TryGetValue(type, out var e)) _exceptions[type] = (e.Count + 1, e.Lines);
                else if (_exceptions.Count < MaxExceptions)
                {
                    var lines = new List<string> { line.Length > 300 ? line[..300] : line };
                    _exceptions[type] = (1, lines);
                    _capturing = lines;
                }
            }
        }
    }

    private void Count(string reason)
    {
        if (!_reasons.ContainsKey(reason) && _reasons.Count >= MaxReasons) reason = "(other reasons)";
        _reasons[reason] = _reasons.GetValueOrDefault(reason) + 1;
    }

    /// <summary>"Disconnecting #12 'nick': ProtocolViolation: view id 7 …" becomes "ProtocolViolation: view id # …".</summary>
    private static string Reason(string message)
    {
        // Cuts away everything before the cause, such as the connection number and nickname, which
        // would otherwise make each client a reason of its own. The order of Causes decides when a
        // message holds several.
        foreach (var cause in Causes)
        {
            var at = message.IndexOf(cause + ":", StringComparison.Ordinal);
            if (at >= 0) { message = message[at..]; break; }
        }
        var sb = new StringBuilder(Math.Min(message.Length, 72));
        foreach (var ch in message)
        {
            if (sb.Length >= 72) break;
            // A run of digits becomes a single '#', so "view id 5" and "view id 57" both give
            // "view id #", while "1.25" gives "#.#". The key stops at 72 characters, so longer
            // messages that differ only after that share a reason.
            if (char.IsDigit(ch)) { if (sb.Length == 0 || sb[^1] != '#') sb.Append('#'); }
            else if (ch is '\'' or '"' or '|') continue;
            else sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>The exception type a line names ("System.Text.DecoderFallbackException"), or null.</summary>
    private static string? ExceptionType(string line)
    {
        var at = line.IndexOf("Exception", StringComparison.Ordinal);
        while (at >= 0)
        {
            var end = at + "Exception".Length;
            // Accepts the word only where a type name can end, so "ExceptionHandler" is passed
            // over and the search goes on behind it.
            if (end == line.Length || line[end] is ':' or ' ' or ',' or ')')
            {
                var start = at;
                while (start > 0 && (char.IsLetterOrDigit(line[start - 1]) || line[start - 1] is '.' or '_')) start--;
                // Walking back over letters, digits, dots and underscores finds the full name:
                // "Unhandled: System.IO.IOException: x" gives "System.IO.IOException". The word
                // "Exception" alone, with nothing in front, is not taken for a type.
                if (start < at || line.AsSpan(start, end - start).Contains('.')) return line[start..end];
            }
            at = line.IndexOf("Exception", end, StringComparison.Ordinal);
        }
        return null;
    }

    public (long Lines, long Warnings, long Errors, long Exceptions) Totals()
    {
        // Reads all four under the lock, so they describe the same moment; reading the properties
        // one after another could straddle an Add.
        lock (_gate) return (Lines, Warnings, Errors, ExceptionCount);
    }

    public List<(string Reason, long Count)> TopReasons(int n)
    {
        lock (_gate) return _reasons.OrderByDescending(p => p.Value).Take(n).Select(p => (p.Key, p.Value)).ToList();
    }

    public List<(string Type, long Count, string[] Lines)> Exceptions()
    {
        // Copies each list of lines, because Add may still be extending the newest one after the
        // lock is released.
        lock (_gate) return _exceptions.Select(p => (p.Key, p.Value.Count, p.Value.Lines.ToArray())).ToList();
    }
}
