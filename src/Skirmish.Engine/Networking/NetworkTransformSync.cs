using System.Numerics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Networking;

/// <summary>
/// Replicates an object's position and rotation: the owner streams them, and the other copies
/// play them back a little in the past, interpolating between the two snapshots around that moment,
/// so motion at ten updates a second looks continuous.
/// </summary>
public sealed class NetworkTransformSync : Component, IStreamObserver
{
    private const int Capacity = 16;
    private readonly Snapshot[] buffer = new Snapshot[Capacity];
    private int count;
    private int newest = -1;
    private NetworkView? view;

    /// <summary>How far behind the newest snapshot remote copies play, in send intervals.</summary>
    public float DelayIntervals { get; set; } = 1.5f;

    /// <summary>A jump longer than this (metres) is applied at once instead of smoothed.</summary>
    public float TeleportDistance { get; set; } = 10f;

    public void OnSerializeView(NetStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Write(transform.position);
            stream.Write(transform.rotation);
            return;
        }
        var p = stream.ReadVector3();
        var r = stream.ReadQuaternion();
        if (stream.Failed) return;
        Push(new Snapshot(stream.Timestamp, p, r));
    }

    protected internal override void Update()
    {
        if (count == 0) return;
        if (!view.IsAlive()) view = GetComponent<NetworkView>();
        if (view is null || view.isMine)
        {
            count = 0;
            return;
        }
        int rate = Math.Max(1, view.System?.SerializationRate ?? 10);
        double renderTime = gameObject.Context.Clock.TimePrecise - DelayIntervals / rate;
        var latest = buffer[newest];
        if (Vector3.Distance(transform.position, latest.Position) > TeleportDistance)
        {
            transform.SetPositionAndRotation(latest.Position, latest.Rotation);
            return;
        }
        // Walk back from the newest to find the pair around the render time.
        for (int i = 0; i < count - 1; i++)
        {
            var b = buffer[(newest - i + Capacity) % Capacity];
            var a = buffer[(newest - i - 1 + Capacity) % Capacity];
            if (a.Time <= renderTime)
            {
                float t = b.Time > a.Time ? (float)Math.Clamp((renderTime - a.Time) / (b.Time - a.Time), 0, 1) : 1f;
                transform.SetPositionAndRotation(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
                return;
            }
        }
        var oldest = buffer[(newest - count + 1 + Capacity) % Capacity];
        transform.SetPositionAndRotation(oldest.Position, oldest.Rotation);
    }

    private void Push(Snapshot s)
    {
        if (count > 0 && s.Time <= buffer[newest].Time) s = s with { Time = buffer[newest].Time + 1e-4 };
        newest = (newest + 1) % Capacity;
        buffer[newest] = s;
        if (count < Capacity) count++;
        if (count == 1) transform.SetPositionAndRotation(s.Position, s.Rotation);
    }

    private readonly record struct Snapshot(double Time, Vector3 Position, Quaternion Rotation);
}
