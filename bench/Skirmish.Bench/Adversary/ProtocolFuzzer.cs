using System.Numerics;
using Skirmish.Net.Protocol;

namespace Skirmish.Bench.Adversary;

/// <summary>
/// Builds client messages of our protocol with the real encoder, mostly close to well-formed (so
/// they get past the first checks and reach the handlers) and then mutated: bit flips, truncation,
/// trailing junk, a foreign kind byte, over-long names and strings, invalid UTF-8, counts that lie,
/// non-finite floats and unknown value tags.
/// </summary>
internal sealed class ProtocolFuzzer(Random random)
{
    private static readonly string[] Keys = ["Map", "GameMode", "Score", "Team", "k", "Ready"];

    /// <summary>Writes one message into <paramref name="w"/> (reset first); <paramref name="actor"/> picks plausible view ids.</summary>
    public void Next(PacketWriter w, int actor)
    {
        w.Reset();
        var kind = random.Next(20) == 0 ? (MessageKind)random.Next(256) : (MessageKind)random.Next(1, 17);
        w.WriteKind(kind);
        switch (kind)
        {
            case MessageKind.Hello: w.WriteByte((byte)random.Next(3)); Name(w); Name(w); break;
            case MessageKind.CreateRoom:
                Name(w); Count(w, 70); Bool(w); Bool(w); Props(w); Names(w); Props(w); Bool(w);
                break;
            case MessageKind.JoinRoom: Name(w); Props(w); break;
            case MessageKind.SetNickname: Name(w); break;
            case MessageKind.SetPlayerProperties or MessageKind.SetRoomProperties: Props(w); break;
            case MessageKind.SetRoomFlags: Bool(w); Bool(w); break;
            case MessageKind.Instantiate:
                ViewId(w, actor); Name(w); w.WriteVector3(Vec()); w.WriteQuaternion(Quaternion.Identity); w.WriteByte((byte)random.Next(256)); Bool(w); Values(w);
                break;
            case MessageKind.Destroy or MessageKind.RequestOwnership: ViewId(w, actor); break;
            case MessageKind.TransferOwnership: ViewId(w, actor); Count(w, 40); break;
            case MessageKind.Rpc: ViewId(w, actor); w.WriteByte((byte)random.Next(5)); Name(w); Values(w); break;
            case MessageKind.Streams:
                for (var i = random.Next(1, 6); i > 0; i--)
                {
                    ViewId(w, actor);
                    var n = random.Next(4) == 0 ? random.Next(900, 1200) : random.Next(0, 60);
                    w.WriteVarUInt((uint)n);
                    Junk(w, random.Next(8) == 0 ? random.Next(n) : n);
                }
                break;
            default:
                if (random.Next(2) == 0) Junk(w, random.Next(40));
                break;
        }
        if (random.Next(10) < 6) Mutate(w);
    }

    private void Mutate(PacketWriter w)
    {
        switch (random.Next(5))
        {
            case 0:
                if (w.Length > 1) Flip(w);
                break;
            case 1: w.Truncate(random.Next(1, Math.Max(2, w.Length))); break;
            case 2: Junk(w, random.Next(1, 24)); break;
            case 3:
            {
                // same body under another kind: well-formed bytes read with the wrong layout
                var copy = w.ToArray();
                w.Reset();
                w.WriteByte((byte)random.Next(1, 17));
                w.WriteRaw(copy.AsSpan(1));
                break;
            }
            default:
                Flip(w);
                Flip(w);
                break;
        }
    }

    private void Flip(PacketWriter w)
    {
        var copy = w.ToArray();
        if (copy.Length < 2) return;
        copy[random.Next(1, copy.Length)] ^= (byte)(1 << random.Next(8));
        w.Reset();
        w.WriteRaw(copy);
    }

    private void Junk(PacketWriter w, int n)
    {
        Span<byte> b = stackalloc byte[Math.Min(n, 2048)];
        random.NextBytes(b);
        w.WriteRaw(b);
    }

    private void Bool(PacketWriter w) => w.WriteByte((byte)(random.Next(12) == 0 ? random.Next(2, 256) : random.Next(2)));

    private void Count(PacketWriter w, int typical)
    {
        var r = random.Next(10);
        w.WriteVarUInt(r == 0 ? uint.MaxValue : r == 1 ? (uint)random.Next(typical, 100_000) : (uint)random.Next(typical));
    }

    private void ViewId(PacketWriter w, int actor)
    {
        var r = random.Next(8);
        w.WriteVarUInt(r switch
        {
            0 => 0,
            1 => uint.MaxValue,
            2 => (uint)random.Next(1, 100_000),
            _ => (uint)(Math.Max(actor, 1) * ProtocolLimits.ViewIdsPerActor + random.Next(0, 50)),
        });
    }

    private Vector3 Vec() => random.Next(10) == 0 ? new Vector3(float.NaN, float.PositiveInfinity, 0) : new Vector3(random.NextSingle(), 0, 1);

    private void Name(PacketWriter w)
    {
        switch (random.Next(10))
        {
            case 0: w.WriteString(new string('n', random.Next(65, 300))); break;
            case 1:
                // invalid UTF-8 of a plausible length
                w.WriteVarUInt(4);
                w.WriteRaw([0xC3, 0x28, 0xFF, 0xFE]);
                break;
            case 2: w.WriteVarUInt((uint)random.Next(1000, 70_000)); break; // a length past the end
            case 3: w.WriteString(""); break;
            default: w.WriteString(Keys[random.Next(Keys.Length)] + random.Next(1000)); break;
        }
    }

    private void Names(PacketWriter w)
    {
        var n = random.Next(6) == 0 ? random.Next(17, 40) : random.Next(4);
        w.WriteVarUInt((uint)n);
        for (var i = 0; i < n; i++) Name(w);
    }

    private void Value(PacketWriter w)
    {
        switch (random.Next(12))
        {
            case 0: w.WriteByte((byte)random.Next(8, 256)); break; // unknown tag
            case 1: w.WriteValue(new string('s', random.Next(1000, 1200))); break;
            case 2: w.WriteValue(float.NaN); break;
            case 3: w.WriteValue(NetValue.Null); break;
            case 4: w.WriteValue(new Vector3(1, 2, 3)); break;
            case 5: w.WriteByte((byte)NetValueKind.String); Name(w); break;
            default: w.WriteValue(random.Next()); break;
        }
    }

    private void Values(PacketWriter w)
    {
        var n = random.Next(8) == 0 ? random.Next(17, 30) : random.Next(4);
        w.WriteVarUInt((uint)n);
        for (var i = 0; i < n; i++) Value(w);
    }

    private void Props(PacketWriter w)
    {
        var n = random.Next(8) == 0 ? random.Next(65, 90) : random.Next(4);
        w.WriteVarUInt(random.Next(20) == 0 ? uint.MaxValue : (uint)n);
        for (var i = 0; i < n; i++)
        {
            Name(w);
            Value(w);
        }
    }
}
