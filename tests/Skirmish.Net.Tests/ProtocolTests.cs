/*
 * Checks the wire format by writing with PacketWriter and reading back with PacketReader, without
 * a network. The reader reports bad input through Ok, Error and ExpectEnd rather than by throwing,
 * so a caller may run a whole chain of reads and look at the outcome once at the end. The tests
 * feed it valid, cut-off, oversized, malformed and random bytes to hold it to that.
 */
using System.Numerics;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Tests;

public class ProtocolTests
{
    [Fact]
    public void Values_round_trip()
    {
        NetValue[] values = [1, -7, 2.5f, "héllo", new Vector3(1, 2, 3), new Vector2(4, 5), Quaternion.Identity, true, NetValue.Null, int.MinValue];
        var w = new PacketWriter();
        w.WriteValues(values);
        var r = new PacketReader(w.Span);
        var back = r.ReadValues();
        // ExpectEnd also demands that no bytes are left over, which comparing the values alone
        // would not show.
        Assert.True(r.ExpectEnd(), r.Error);
        Assert.Equal(values, back);
    }

    [Fact]
    public void Every_truncation_of_a_message_is_rejected_without_throwing()
    {
        var w = new PacketWriter();
        w.WriteVarUInt(123456);
        w.WriteString("TakeDamage");
        w.WriteValues([10f, "Zombie", new Vector3(1, 2, 3)]);
        w.WriteProperties(new Dictionary<string, NetValue> { ["Kills"] = 3, ["Map"] = "Forest" });
        var full = w.ToArray();
        // Takes each strict prefix, from zero bytes to one byte short. The reads after the first
        // failing one still run, and the failure must last until ExpectEnd.
        for (var len = 0; len < full.Length; len++)
        {
            var r = new PacketReader(full.AsSpan(0, len));
            r.ReadVarUInt(); r.ReadName(); r.ReadValues(); r.ReadProperties();
            Assert.False(r.ExpectEnd(), $"prefix of {len} bytes accepted");
        }
    }

    /// <summary>
    /// The writer accepts NaN here; the refusal comes from the reader.
    /// </summary>
    [Fact]
    public void Non_finite_floats_are_rejected()
    {
        var w = new PacketWriter();
        w.WriteValue(NetValue.FromFloat(float.NaN));
        var r = new PacketReader(w.Span);
        r.ReadValue();
        Assert.False(r.Ok);
        Assert.Contains("non-finite", r.Error);
    }

    [Fact]
    public void Bounds_are_enforced()
    {
        var w = new PacketWriter();
        // The letter x takes one byte in UTF-8, so the string is exactly one byte over the limit.
        w.WriteString(new string('x', ProtocolLimits.MaxNameBytes + 1));
        var r = new PacketReader(w.Span);
        r.ReadName();
        Assert.False(r.Ok);

        w.Reset();
        w.WriteVarUInt(ProtocolLimits.MaxArguments + 1);
        r = new PacketReader(w.Span);
        r.ReadValues();
        Assert.False(r.Ok);

        // Each byte with its top bit set adds seven bits and asks for another byte. Five of them
        // already give 35 bits, more than a 32-bit value holds.
        byte[] overflow = [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01];
        r = new PacketReader(overflow);
        r.ReadVarUInt();
        Assert.False(r.Ok);

        // Length 2, then 0xC3, which opens a two-byte sequence, and 0x28, which is no continuation
        // byte.
        byte[] badUtf8 = [2, 0xC3, 0x28];
        r = new PacketReader(badUtf8);
        r.ReadName();
        Assert.False(r.Ok);

        byte[] unknownKind = [99];
        r = new PacketReader(unknownKind);
        r.ReadValue();
        Assert.False(r.Ok);
    }

    [Fact]
    public void Random_bytes_never_throw()
    {
        // The fixed seed repeats the same inputs on each run, so a failure can be reproduced.
        var rng = new Random(42);
        var buf = new byte[64];
        for (var i = 0; i < 20000; i++)
        {
            rng.NextBytes(buf);
            // Lengths run from 0 to 63, so empty input is among them.
            var r = new PacketReader(buf.AsSpan(0, rng.Next(buf.Length)));
            r.ReadValues(); r.ReadProperties(); r.ReadName(); r.SkipValues(); r.ReadVector3();
        }
    }

    [Fact]
    public void Disconnect_payload_round_trips()
    {
        var bytes = DisconnectPayload.Encode(DisconnectCause.ServerShutdown, "bye");
        Assert.True(DisconnectPayload.TryDecode(bytes, out var c, out var m));
        Assert.Equal(DisconnectCause.ServerShutdown, c);
        Assert.Equal("bye", m);
        // An empty payload gives false instead of an exception.
        Assert.False(DisconnectPayload.TryDecode([], out _, out _));
    }
}
