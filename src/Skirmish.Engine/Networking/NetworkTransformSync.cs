using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Networking;

/// <summary>
/// Replicates an object's position and rotation (and, for fast bodies, its velocity): the
/// controller streams them, and the other copies play them back a little in the past on the
/// sender's clock, interpolating between the two snapshots around that moment, so motion at ten
/// updates a second looks continuous and network jitter does not show. With velocity a copy that
/// runs out of snapshots carries the body on briefly instead of stopping it.
/// </summary>
public sealed class NetworkTransformSync : Component, IStreamObserver
{
    private const int Capacity = 16;

    // How fast the clock-offset estimate follows a sender whose packets come later than before.
    private const double OffsetRelaxRate = 0.02;

    // Playback runs at most this much faster or slower than real time while it catches up with a
    // new offset estimate, so a correction never shows as a jump; farther off than SnapGap it jumps.
    private const double MaxSlew = 0.15;
    private const double SnapGap = 0.5;

    private readonly Snapshot[] buffer = new Snapshot[Capacity];
    private int count;
    private int newest = -1;
    private NetworkView? view;
    private Rigidbody? body;
    private bool hasOffset;
    private double clockOffset;
    private int offsetSender;
    private Vector3 lastSentPosition;
    private double lastSentAt = double.NaN;
    private bool playing;
    private double playbackTime;
    private double lastUpdateAt;

    /// <summary>How far behind the sender's clock remote copies play, in send intervals (plus <see cref="JitterBuffer"/>).</summary>
    public float DelayIntervals { get; set; } = 1.5f;

    /// <summary>Seconds of delay on top of <see cref="DelayIntervals"/>, so a snapshot may come this much late and still be in time.</summary>
    public float JitterBuffer { get; set; } = 0.05f;

    /// <summary>Snapshots further apart than this (metres) are a teleport: copies jump at its moment instead of gliding.</summary>
    public float TeleportDistance { get; set; } = 10f;

    /// <summary>Streams velocity too, for cars, aircraft and rockets: copies extrapolate with it when snapshots are late.</summary>
    public bool SendVelocity { get; set; }

    /// <summary>Longest a copy carries a body on past its newest snapshot, in seconds.</summary>
    public float MaxExtrapolation { get; set; } = 0.25f;

    public void OnSerializeView(NetStream stream)
    {
        if (stream.IsWriting)
        {
            var position = transform.position;
            stream.Write(position);
            stream.Write(transform.rotation);
            stream.Write(SendVelocity);
            if (SendVelocity) stream.Write(CurrentVelocity(position, stream.SentAt));
            return;
        }
        var p = stream.ReadVector3();
        var r = stream.ReadQuaternion();
        var v = stream.ReadBool() ? stream.ReadVector3() : Vector3.Zero;
        if (stream.Failed) return;
        TrackClock(stream.SenderActorNumber, stream.SentAt, stream.ReceivedAt);
        Push(new Snapshot(stream.SentAt, p, r, v));
    }

    /// <summary>The moment on the sender's clock that this copy shows: its clock now, as best known, minus the delay; slewed, not jumped.</summary>
    private double RenderTime(double localNow, int rate)
    {
        double target = localNow + clockOffset - DelayIntervals / rate - JitterBuffer;
        double dt = localNow - lastUpdateAt;
        lastUpdateAt = localNow;
        if (!playing || dt <= 0 || Math.Abs(target - playbackTime) > SnapGap)
        {
            playing = true;
            return playbackTime = target;
        }
        playbackTime += dt + Math.Clamp(target - (playbackTime + dt), -MaxSlew * dt, MaxSlew * dt);
        return playbackTime;
    }

    protected internal override void Update()
    {
        if (count == 0) return;
        if (!view.IsAlive()) view = GetComponent<NetworkView>();
        if (view is null || view.isMine)
        {
            count = 0;
            hasOffset = playing = false;
            return;
        }
        int rate = Math.Max(1, view.System?.SerializationRate ?? 10);
        double renderTime = RenderTime(gameObject.Context.Clock.TimePrecise, rate);
        var latest = buffer[newest];
        if (renderTime >= latest.Time)
        {
            // Out of snapshots: carry on along the last velocity for a moment, then hold.
            float ahead = (float)Math.Min(renderTime - latest.Time, MaxExtrapolation);
            transform.SetPositionAndRotation(latest.Position + latest.Velocity * ahead, latest.Rotation);
            return;
        }
        // Walk back from the newest to find the pair around the render time.
        for (int i = 0; i < count - 1; i++)
        {
            var b = buffer[(newest - i + Capacity) % Capacity];
            var a = buffer[(newest - i - 1 + Capacity) % Capacity];
            if (a.Time <= renderTime)
            {
                // Across a jump the copy stays where it was until the jump's moment, and never glides through the gap.
                float t = b.Jump ? 0f : b.Time > a.Time ? (float)Math.Clamp((renderTime - a.Time) / (b.Time - a.Time), 0, 1) : 1f;
                transform.SetPositionAndRotation(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
                return;
            }
        }
        var oldest = buffer[(newest - count + 1 + Capacity) % Capacity];
        transform.SetPositionAndRotation(oldest.Position, oldest.Rotation);
    }

    private Vector3 CurrentVelocity(Vector3 position, double now)
    {
        if (!body.IsAlive()) body = GetComponent<Rigidbody>();
        Vector3 v;
        if (body is not null && !body.isKinematic) v = body.velocity;
        // A teleport is no speed: copies would fling the body on along it.
        else v = double.IsNaN(lastSentAt) || now <= lastSentAt || Vector3.Distance(position, lastSentPosition) > TeleportDistance
            ? Vector3.Zero : (position - lastSentPosition) / (float)(now - lastSentAt);
        lastSentPosition = position;
        lastSentAt = now;
        return v;
    }

    // The offset from local time to the sender's follows the fastest snapshot seen, and relaxes
    // slowly when the route gets slower, so one late packet does not pull playback back.
    private void TrackClock(int sender, double sentAt, double receivedAt)
    {
        double sample = sentAt - receivedAt;
        if (!hasOffset || sender != offsetSender)
        {
            hasOffset = true;
            offsetSender = sender;
            clockOffset = sample;
            count = 0;
            playing = false;
            return;
        }
        clockOffset = sample > clockOffset ? sample : clockOffset + (sample - clockOffset) * OffsetRelaxRate;
    }

    private void Push(Snapshot s)
    {
        // Sequenced delivery drops stale packets; a snapshot older than the newest is ignored all the same.
        if (count > 0 && s.Time <= buffer[newest].Time) return;
        // A jump is judged between snapshots, not against where the copy now stands: that moves
        // during playback, and the older snapshots still in the buffer would pull it back each frame.
        if (count > 0 && Vector3.Distance(buffer[newest].Position, s.Position) > TeleportDistance) s = s with { Jump = true };
        newest = (newest + 1) % Capacity;
        buffer[newest] = s;
        if (count < Capacity) count++;
        if (count == 1) transform.SetPositionAndRotation(s.Position, s.Rotation);
    }

    /// <param name="Jump">The sender got here by a teleport (respawn, recovery, put back), not by moving.</param>
    private readonly record struct Snapshot(double Time, Vector3 Position, Quaternion Rotation, Vector3 Velocity, bool Jump = false);
}
