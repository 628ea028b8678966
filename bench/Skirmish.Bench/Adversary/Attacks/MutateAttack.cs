using System.Net;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Layers;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;

namespace Skirmish.Bench.Adversary.Attacks;

/// <summary>
/// Live connections whose datagrams are mutated below the protocol: 64 LiteNetLib clients say hello,
/// each sits alone in a room of its own (so nothing is relayed and only the mangling costs) and sends
/// calls and streams (150 messages a second each); once the
/// connection is up, one outgoing datagram in eight has 1–4 bytes flipped, is cut short, or has
/// random bytes appended. A connection the server drops is replaced.
/// </summary>
internal sealed class MutateAttack : IAttack
{
    private const int Connections = 64;
    private const double MessagesPerSecond = 150;
    private static readonly Dictionary<string, NetValue> NoProperties = new();
    private readonly AttackContext _c;
    private readonly Mangler?[] _peers = new Mangler?[Connections];
    private readonly PacketWriter _w = new(2048);
    private readonly byte[] _payload = new byte[300];
    private double _last;

    public MutateAttack(AttackContext context)
    {
        _c = context;
        _last = _c.Now;
    }

    public void Step()
    {
        var now = _c.Now;
        var dt = now - _last;
        _last = now;
        for (var i = 0; i < Connections; i++)
        {
            var m = _peers[i];
            if (m is null || m.Closed || (m.Peer.ConnectionState != ConnectionState.Connected && now - m.OpenedAt > 3))
            {
                m?.Dispose();
                _peers[i] = m = new Mangler(_c, i, now);
                continue;
            }
            m.Manager.PollEvents();
            if (!m.Welcomed) continue;
            if (!m.AskedRoom)
            {
                m.AskedRoom = true;
                _w.Reset();
                new CreateRoomMessage($"mutate {i}", 1, true, true, NoProperties, [], NoProperties, JoinIfExists: true).Write(_w);
                m.Peer.Send(_w.Span, DeliveryMethod.ReliableOrdered);
                continue;
            }
            m.Credit = Math.Min(m.Credit + dt * MessagesPerSecond, 20);
            while (m.Credit >= 1)
            {
                m.Credit--;
                Message(m);
                _c.Counters.Add("sent");
            }
        }
        var mangled = 0L;
        foreach (var m in _peers) if (m is not null) mangled += m.Layer.Mangled;
        _c.Counters.Max("probe:mangled_live", mangled);
    }

    private void Message(Mangler m)
    {
        _w.Reset();
        if (_c.Random.Next(2) == 0 || m.Actor == 0)
        {
            RpcMessage.Write(_w, 5, RpcTarget.Others, "Fire", [NetValue.FromInt(1), NetValue.FromVector3(Vector3.One)]);
            m.Peer.Send(_w.Span, DeliveryMethod.ReliableOrdered);
        }
        else
        {
            _w.WriteKind(MessageKind.Streams);
            _w.WriteVarUInt((uint)(m.Actor * ProtocolLimits.ViewIdsPerActor + 1));
            _w.WriteBlock(_payload);
            m.Peer.Send(_w.Span, DeliveryMethod.Sequenced);
        }
    }

    public void Dispose()
    {
        foreach (var m in _peers) m?.Dispose();
    }

    /// <summary>Flips, cuts or extends outgoing datagrams once armed (after the handshake).</summary>
    private sealed class MangleLayer(Random random) : PacketLayerBase(0)
    {
        public volatile bool Armed;
        public long Mangled;

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) { }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
            if (!Armed || length < 2) return;
            lock (random)
            {
                if (random.Next(8) != 0) return;
                Interlocked.Increment(ref Mangled);
                switch (random.Next(3))
                {
                    case 0:
                        for (var n = 1 + random.Next(4); n > 0; n--) data[offset + random.Next(length)] ^= (byte)(1 + random.Next(255));
                        break;
                    case 1:
                        length = 1 + random.Next(length - 1);
                        break;
                    default:
                        var extra = Math.Min(data.Length - offset - length, 1 + random.Next(64));
                        for (var k = 0; k < extra; k++) data[offset + length + k] = (byte)random.Next(256);
                        length += extra;
                        break;
                }
            }
        }
    }

    /// <summary>One mangled connection: its own manager (and so its own source port) and listener.</summary>
    private sealed class Mangler : IDisposable
    {
        private readonly AttackContext _c;
        private readonly EventBasedNetListener _listener = new();
        private readonly byte[] _hello;

        public Mangler(AttackContext c, int slot, double now)
        {
            _c = c;
            OpenedAt = now;
            Layer = new MangleLayer(new Random(c.Random.Next()));
            var hello = new PacketWriter(64);
            hello.WriteKind(MessageKind.Hello);
            hello.WriteByte(ProtocolLimits.ProtocolVersion);
            hello.WriteString("bench");
            hello.WriteString("mutate" + slot);
            _hello = hello.Span.ToArray();
            _listener.PeerConnectedEvent += p =>
            {
                p.Send(_hello, DeliveryMethod.ReliableOrdered);
                Layer.Armed = true;
                _c.Counters.Add("accepted");
            };
            _listener.PeerDisconnectedEvent += (_, info) =>
            {
                if (Closed) return;
                Closed = true;
                var why = info.AdditionalData is { AvailableBytes: > 0 } d && DisconnectPayload.TryDecode(d.GetRemainingBytesSpan(), out var cause, out string? detail)
                    ? cause.ToString() : info.Reason.ToString();
                _c.Counters.Add(Welcomed ? "dropped:" + why : "failed:" + why);
                _c.Counters.Add(Welcomed ? "dropped" : "failed");
            };
            _listener.NetworkReceiveEvent += (_, reader, _, _) =>
            {
                var body = reader.GetRemainingBytesSpan();
                if (body.Length > 0 && (MessageKind)body[0] == MessageKind.Welcome) Welcomed = true;
                if (body.Length > 0 && (MessageKind)body[0] == MessageKind.RoomJoined)
                {
                    var r = new PacketReader(body[1..]);
                    r.ReadName();
                    r.ReadBool();
                    Actor = (int)r.ReadVarUInt();
                }
                reader.Recycle();
            };
            Manager = new NetManager(_listener, Layer) { IPv6Enabled = false, DisconnectTimeout = 5000, UnconnectedMessagesEnabled = false };
            Manager.Start(IPAddress.Parse(AttackContext.Source(46 + slot % 4)), IPAddress.IPv6Any, 0);
            Peer = Manager.Connect(new IPEndPoint(IPAddress.Loopback, c.Port), "skirmish")!;
            _c.Counters.Add("connects");
        }

        public NetManager Manager { get; }
        public NetPeer Peer { get; }
        public MangleLayer Layer { get; }
        public double OpenedAt { get; }
        public bool Welcomed { get; private set; }
        public bool Closed { get; private set; }
        public bool AskedRoom { get; set; }
        public int Actor { get; private set; }
        public double Credit { get; set; }

        public void Dispose()
        {
            Closed = true;
            Manager.Stop();
        }
    }
}
