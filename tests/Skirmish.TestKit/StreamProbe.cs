using System.Numerics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;

namespace Skirmish.TestKit;

/// <summary>
/// Rides on a networked object's state stream so a test can wait for the stream itself instead of
/// for time: the owner's copy notes since when (its send time) the object has been near where it
/// is now, every other copy notes the newest send it has read. It adds an empty block at the end
/// of the stream, which copies without a probe ignore.
/// </summary>
public sealed class StreamProbe : Component, IStreamObserver
{
    // Within this the object counts as where it was: well inside what tests allow a copy to be off,
    // and wide enough that one pushed about (by enemies, by physics) still gets a settled place.
    private const float Near = 0.1f;

    private Vector3 here;

    /// <summary>On the owner: the send time of the first stream written near the object's current place; NaN before any.</summary>
    public double HereSince { get; private set; } = double.NaN;

    /// <summary>On a copy: the owner's send time of the newest stream read.</summary>
    public double NewestReceived { get; private set; } = double.NegativeInfinity;

    public void OnSerializeView(NetStream stream)
    {
        if (stream.IsReading)
        {
            NewestReceived = Math.Max(NewestReceived, stream.SentAt);
            return;
        }
        var at = transform.position;
        if (double.IsNaN(HereSince) || Vector3.Distance(at, here) > Near)
        {
            HereSince = stream.SentAt;
            here = at;
        }
    }

    /// <summary>
    /// True once this copy has read a stream its owner (<paramref name="owner"/>) sent from near where
    /// the object is now: the copy plays back to that place, and a killed owner's copies stay there.
    /// </summary>
    public bool HasLatestOf(StreamProbe owner) => !double.IsNaN(owner.HereSince) && NewestReceived >= owner.HereSince;

    /// <summary>The probe on <paramref name="view"/>'s object, added (as its last stream block) if it has none. Call inside the view's host.</summary>
    public static StreamProbe On(NetworkView view)
    {
        if (view.GetComponent<StreamProbe>() is { } probe) return probe;
        probe = view.gameObject.AddComponent<StreamProbe>();
        if (view.ObservedComponents.Count > 0) view.ObservedComponents.Add(probe);
        view.ResolveObservers();
        return probe;
    }
}
