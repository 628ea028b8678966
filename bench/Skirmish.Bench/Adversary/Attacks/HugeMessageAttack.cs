namespace Skirmish.Bench.Adversary.Attacks;

/// <summary>
/// Reliable messages far past the message limit: 6 connections each send one message of 8–40 MB,
/// which the transport cuts into tens of thousands of fragments; a connection that is dropped, or
/// whose message has not gone after 30 s, is replaced and sends again.
/// </summary>
internal sealed class HugeMessageAttack : IAttack
{
    private const int Connections = 6;
    private const int MaxBytes = 40 * 1024 * 1024;
    private readonly AttackContext _c;
    private readonly ProtocolPeer?[] _peers = new ProtocolPeer?[Connections];
    private readonly bool[] _sent = new bool[Connections];
    private readonly byte[] _message = new byte[MaxBytes];

    public HugeMessageAttack(AttackContext context)
    {
        _c = context;
        context.Random.NextBytes(_message);
        _message[0] = (byte)Skirmish.Net.Protocol.MessageKind.Rpc;
        for (var i = 0; i < Connections; i++) Open(i);
    }

    private void Open(int i)
    {
        _peers[i]?.Dispose();
        _peers[i] = new ProtocolPeer(_c, AttackContext.Source(16), "huge" + i);
        _sent[i] = false;
    }

    public void Step()
    {
        var now = _c.Now;
        for (var i = 0; i < Connections; i++)
        {
            var p = _peers[i]!;
            p.Poll();
            if (p.Closed || now - p.OpenedAt > 30 || (!p.Connected && now - p.OpenedAt > 3))
            {
                Open(i);
                continue;
            }
            if (p.Welcomed && !_sent[i])
            {
                _sent[i] = true;
                var size = _c.Random.Next(8, 41) * 1024 * 1024;
                p.Send(_message.AsSpan(0, size));
                _c.Counters.Add("sent");
                _c.Counters.Add("bytes_queued", size);
            }
            p.Flush();
        }
    }

    public void Dispose()
    {
        foreach (var p in _peers) p?.Dispose();
    }
}
