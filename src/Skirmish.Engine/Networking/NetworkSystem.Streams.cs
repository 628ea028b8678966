/*
 * Packs the state of locally controlled views into byte payloads and unpacks those received for
 * the others. WriteStreams, called from SendNetwork when a write is due, lets a view's observers
 * fill one block after another, and OnStream hands the blocks back to the observers by index. Both
 * sides therefore need the observers in the same order. One NetStream and one growing buffer are
 * reused for all views, so a payload must be sent before the next view is written.
 */
using System.Buffers.Binary;
using Skirmish.Net.Protocol;

namespace Skirmish.Engine.Networking;

/// <remarks>
/// A view's stream payload, which the service relays as opaque bytes: the writer's send time (a
/// double, seconds on its clock), the number of blocks, then one block per observed component, each
/// a 16-bit length and the component's own fields. A component that reads too few or too many
/// bytes therefore only spoils its own block.
/// </remarks>
public sealed partial class NetworkSystem
{
    /// <summary>
    /// Eight bytes of send time plus one byte for the block count.
    /// </summary>
    private const int StreamHeaderBytes = 9;
    private const int BlockHeaderBytes = 2;

    private readonly NetStream stream = new();
    private readonly HashSet<int> malformedStreamSenders = new();
    private byte[] payload = new byte[256];
    /// <summary>
    /// When the next write is due. SendNetwork advances it by one interval but never to before the
    /// present: at 10 writes a second, a due time of 5.0 served at 5.03 becomes 5.1, while one
    /// served at 5.5 becomes 5.5, so a stall causes no burst of catch-up writes.
    /// </summary>
    private double nextStreamTime;

    private void OnStream(int viewId, int sender, ReadOnlySpan<byte> data)
    {
        if (!views.TryGetValue(viewId, out var view) || view.IsDestroyed || view.isMine) return;
        // The length test must come first, as reading a double from fewer than eight bytes throws.
        // NaN and infinity are rejected before they can reach the observers' timing arithmetic.
        if (data.Length < StreamHeaderBytes || !double.IsFinite(BinaryPrimitives.ReadDoubleLittleEndian(data)))
        {
            ReportMalformedStream(view, sender);
            return;
        }
        double sentAt = BinaryPrimitives.ReadDoubleLittleEndian(data);
        int blocks = data[8];
        var observers = view.Observers;
        int at = StreamHeaderBytes;
        double now = Context.Clock.TimePrecise;
        for (int i = 0; i < blocks; i++)
        {
            // Bounds are tested before the length and again before the body. Blocks already
            // delivered stay applied when a later one turns out to be cut short.
            if (at + BlockHeaderBytes > data.Length) { ReportMalformedStream(view, sender); return; }
            int length = BinaryPrimitives.ReadUInt16LittleEndian(data[at..]);
            at += BlockHeaderBytes;
            if (at + length > data.Length) { ReportMalformedStream(view, sender); return; }
            var block = data.Slice(at, length);
            // Moved on by the declared length, whatever the observer goes on to read, so the next
            // block starts in the right place.
            at += length;
            if (i >= observers.Count) continue; // a writer with more observers than this copy: the rest has nobody to read it
            stream.BeginRead(block, sentAt, now, sender);
            try { observers[i].OnSerializeView(stream); }
            catch (Exception e) { Context.Log.Exception(e, $"reading the stream of '{view.gameObject.name}'"); }
        }
    }

    private void ReportMalformedStream(NetworkView view, int sender)
    {
        if (malformedStreamSenders.Add(sender))
            Context.Log.Warning($"State stream of '{view.gameObject.name}' (view {view.viewID}) from actor {sender} is malformed; dropped, and further ones from this actor silently.");
    }

    private void WriteStreams(double now)
    {
        int me = Client.LocalActorNumber;
        foreach (var view in views.Values)
        {
            if (view.Observers.Count == 0 || view.IsDestroyed || !view.gameObject.activeInHierarchy || !view.isMine) continue;
            stream.BeginWrite(now, me);
            var observers = view.Observers;
            int length = StreamHeaderBytes;
            Reserve(length);
            BinaryPrimitives.WriteDoubleLittleEndian(payload, now);
            // The count is one byte, so it stops at 255 and the loop below stops there too: with
            // 300 observers, 255 blocks are announced and written.
            payload[8] = (byte)Math.Min(observers.Count, byte.MaxValue);
            for (int i = 0; i < observers.Count && i < byte.MaxValue; i++)
            {
                stream.BeginBlock();
                try { observers[i].OnSerializeView(stream); }
                catch (Exception e) { Context.Log.Exception(e, $"writing the stream of '{view.gameObject.name}'"); }
                var block = stream.Written;
                // Too long for the 16-bit length. An empty block is sent in its place, so the
                // blocks after it keep their index and reach the right observers.
                if (block.Length > ushort.MaxValue) block = default;
                // Must precede AsSpan: growing replaces the array, and a span taken earlier would
                // still point at the old one.
                Reserve(length + BlockHeaderBytes + block.Length);
                BinaryPrimitives.WriteUInt16LittleEndian(payload.AsSpan(length), (ushort)block.Length);
                block.CopyTo(payload.AsSpan(length + BlockHeaderBytes));
                // A first block of 28 bytes takes the length from 9 to 39.
                length += BlockHeaderBytes + block.Length;
            }
            if (length > ProtocolLimits.MaxStreamPayloadBytes)
            {
                Context.Log.Error($"State stream of '{view.gameObject.name}' is {length} bytes, over the limit of {ProtocolLimits.MaxStreamPayloadBytes}; not sent.");
                continue;
            }
            Client.SendStream(view.viewID, payload.AsSpan(0, length));
        }
    }

    private void Reserve(int bytes)
    {
        // Resizing keeps the bytes already written. At least doubling keeps reallocations rare:
        // from 256, a need of 300 gives 512 and a need of 600 gives 600.
        if (bytes > payload.Length) Array.Resize(ref payload, Math.Max(bytes, payload.Length * 2));
    }
}
