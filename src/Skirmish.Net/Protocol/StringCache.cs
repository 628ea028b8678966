using System.Text;

namespace Skirmish.Net.Protocol;

/// <summary>
/// Strings that keep arriving (remote-call names, short arguments) decoded once and handed out
/// again for the same UTF-8 bytes. Bounded: a fixed number of slots, each holding one string of at
/// most <see cref="MaxBytes"/> bytes; a newcomer evicts an entry of its small probe window, so a
/// peer sending endless new strings costs the decoding it would cost anyway, never memory.
/// Not thread-safe: one per reader.
/// </summary>
public sealed class StringCache
{
    /// <summary>Longer strings are decoded every time.</summary>
    public const int MaxBytes = ProtocolLimits.MaxNameBytes;

    private const int Probe = 4;

    private readonly byte[][] keys;
    private readonly int[] lengths;
    private readonly string[] values;
    private readonly int mask;
    private uint evict;

    /// <summary>A cache of <paramref name="slots"/> entries (rounded up to a power of two, at least the probe window).</summary>
    public StringCache(int slots = 256)
    {
        var n = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(slots, Probe));
        mask = n - 1;
        keys = new byte[n][];
        lengths = new int[n];
        values = new string[n];
    }

    /// <summary>The string for these bytes (already checked as UTF-8), from the cache when it was seen before.</summary>
    public string Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.IsEmpty) return "";
        if (utf8.Length > MaxBytes) return Encoding.UTF8.GetString(utf8);
        var hash = new HashCode();
        hash.AddBytes(utf8);
        var start = hash.ToHashCode();
        var free = -1;
        for (var i = 0; i < Probe; i++)
        {
            var slot = (start + i) & mask;
            var key = keys[slot];
            if (key is null)
            {
                if (free < 0) free = slot;
                continue;
            }
            if (utf8.SequenceEqual(key.AsSpan(0, lengths[slot]))) return values[slot];
        }
        if (free < 0) free = (start + (int)(evict++ % Probe)) & mask;
        var value = Encoding.UTF8.GetString(utf8);
        var bytes = keys[free] ??= new byte[MaxBytes];
        utf8.CopyTo(bytes);
        lengths[free] = utf8.Length;
        values[free] = value;
        return value;
    }
}
