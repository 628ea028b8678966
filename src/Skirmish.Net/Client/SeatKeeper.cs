using System.Diagnostics;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Client;

/// <summary>
/// The client's hold on its seat in a room that keeps seats: the token to take it back with, how
/// long the room waits, and the state of a reconnect — trying, then bringing the room up to date
/// (which objects the server still lists, which scene views it still gives an owner).
/// </summary>
internal sealed class SeatKeeper
{
    private static readonly Stopwatch Uptime = Stopwatch.StartNew();
    private readonly HashSet<int> seenViews = new();
    private RejoinToken token;
    private int ttlSeconds;
    private double reconnectUntil;
    private Dictionary<int, int>? sceneOwnersBefore;

    /// <summary>Getting the seat back after a drop: connecting again, or catching up once back.</summary>
    public bool IsReconnecting { get; private set; }
    /// <summary>Back in the seat, taking in the room's objects as the server lists them.</summary>
    public bool IsSyncing { get; private set; }
    public RejoinToken Token => token;
    public int TtlSeconds => ttlSeconds;

    /// <summary>The seat the server gave (on a join or a rejoin).</summary>
    public void Hold(RejoinToken token, int ttlSeconds)
    {
        this.token = token;
        this.ttlSeconds = ttlSeconds;
    }

    /// <summary>No seat any more (left, disconnected, given up).</summary>
    public void Release()
    {
        IsReconnecting = false;
        IsSyncing = false;
        token = default;
    }

    /// <summary>Whether a drop of this cause is worth connecting again for.</summary>
    public bool ShouldReconnect(bool inRoom, DisconnectCause cause)
    {
        if (IsReconnecting) return cause is DisconnectCause.Timeout or DisconnectCause.NetworkError or DisconnectCause.ConnectionFailed;
        return inRoom && ttlSeconds > 0 && !token.IsEmpty && cause is DisconnectCause.Timeout or DisconnectCause.NetworkError;
    }

    public static double Now => Uptime.Elapsed.TotalSeconds;

    /// <summary>Starts a reconnect at <paramref name="now"/>; false when one is going on already.</summary>
    public bool Begin(double now)
    {
        if (IsReconnecting) return false;
        IsReconnecting = true;
        reconnectUntil = now + ttlSeconds;
        return true;
    }

    /// <summary>Whether the room has stopped waiting for the seat by <paramref name="now"/>.</summary>
    public bool HasExpired(double now) => now > reconnectUntil;

    /// <summary>Back in the seat: the server's list of objects follows; scene views start with no owner.</summary>
    public void BeginSync(NetRoom room)
    {
        IsSyncing = true;
        seenViews.Clear();
        sceneOwnersBefore = new Dictionary<int, int>(room.SceneOwners);
        room.SceneOwners.Clear();
    }

    /// <summary>Notes an object the server lists; false when no catching up goes on.</summary>
    public bool Saw(int viewId)
    {
        if (!IsSyncing) return false;
        seenViews.Add(viewId);
        return true;
    }

    /// <summary>
    /// The server's list is complete: ends the reconnect and returns the objects it did not list
    /// (they went meanwhile) and the scene views' owners before the drop. False when none was going on.
    /// </summary>
    public bool EndSync(NetRoom room, out List<NetObjectInfo> gone, out Dictionary<int, int>? sceneOwnersBefore)
    {
        gone = [];
        sceneOwnersBefore = null;
        if (!IsSyncing) return false;
        IsSyncing = false;
        IsReconnecting = false;
        gone = room.ObjectTable.Values.Where(o => !seenViews.Contains(o.ViewId)).ToList();
        sceneOwnersBefore = this.sceneOwnersBefore;
        this.sceneOwnersBefore = null;
        return true;
    }
}
