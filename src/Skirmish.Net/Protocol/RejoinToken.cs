using System.Security.Cryptography;

namespace Skirmish.Net.Protocol;

/// <summary>
/// The secret that lets a client take its seat back after a drop: 128 random bits the server
/// gives that client alone when it joins. Compared in constant time; its text form is hidden so
/// that no log line can carry it.
/// </summary>
public readonly struct RejoinToken : IEquatable<RejoinToken>
{
    /// <summary>Bytes on the wire.</summary>
    public const int Size = 16;

    private readonly long a, b;

    private RejoinToken(long a, long b) { this.a = a; this.b = b; }

    /// <summary>A fresh token from the system's cryptographic generator.</summary>
    public static RejoinToken New()
    {
        Span<byte> bytes = stackalloc byte[Size];
        RandomNumberGenerator.Fill(bytes);
        return new(BitConverter.ToInt64(bytes), BitConverter.ToInt64(bytes[8..]));
    }

    /// <summary>A token from its parts (for tests that forge one).</summary>
    public static RejoinToken FromParts(long a, long b) => new(a, b);

    /// <summary>Whether no token was given (rooms that hold no seats).</summary>
    public bool IsEmpty => a == 0 && b == 0;

    /// <summary>Writes the 16 bytes.</summary>
    public void Write(PacketWriter w) { w.WriteInt64(a); w.WriteInt64(b); }

    /// <summary>Reads the 16 bytes.</summary>
    public static RejoinToken Read(ref PacketReader r) => new(r.ReadInt64(), r.ReadInt64());

    /// <summary>Constant-time comparison: how many leading bytes match tells an attacker nothing.</summary>
    public bool Equals(RejoinToken other)
    {
        Span<long> mine = [a, b];
        Span<long> theirs = [other.a, other.b];
        return CryptographicOperations.FixedTimeEquals(
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(mine),
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(theirs));
    }

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is RejoinToken t && Equals(t);

    /// <inheritdoc />
    public override int GetHashCode() => 0;

    /// <inheritdoc />
    public override string ToString() => IsEmpty ? "(no token)" : "(token)";
}
