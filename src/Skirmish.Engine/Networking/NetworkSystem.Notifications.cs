/*
 * Delivers network events to the registered behaviours. The class's event handlers wrap an event
 * in a Notice and hand it to Broadcast, which walks the listener list in order and lets the Notice
 * call the matching method on a behaviour. Handlers run synchronously and may change the list or
 * start another broadcast, so the depth counter and the hole flag are shared between
 * RemoveListener and Broadcast to put off compaction. Nothing here locks, so the list and the
 * counter rely on calls coming from one thread.
 */
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;

namespace Skirmish.Engine.Networking;

public sealed partial class NetworkSystem
{
    // Enabled behaviours in the order they were enabled. A removal leaves a hole that is closed
    // after the notification in flight, so a handler may enable or disable behaviours freely.
    private readonly List<NetworkBehaviour?> listeners = new();
    /// <summary>
    /// Counts broadcasts in progress, nested ones included. Above zero, list positions must not
    /// shift.
    /// </summary>
    private int broadcastDepth;
    private bool listenerHoles;

    /// <summary>How many behaviours hear the notifications now.</summary>
    public int ListenerCount
    {
        get
        {
            int n = 0;
            foreach (var l in listeners) if (l is not null) n++;
            return n;
        }
    }

    internal void AddListener(NetworkBehaviour behaviour)
    {
        // A second registration is ignored, so a behaviour hears a notification once.
        if (!listeners.Contains(behaviour)) listeners.Add(behaviour);
    }

    internal void RemoveListener(NetworkBehaviour behaviour)
    {
        int i = listeners.IndexOf(behaviour);
        if (i < 0) return;
        // Removing the entry outright during a broadcast would shift later ones down: with A, B, C
        // and A removing itself at index 0, B would slide to 0 and the loop would go on to C,
        // skipping B. Nulling the slot keeps the positions.
        if (broadcastDepth > 0)
        {
            listeners[i] = null;
            listenerHoles = true;
        }
        else listeners.RemoveAt(i);
    }

    private void Broadcast(in Notice notice)
    {
        broadcastDepth++;
        // Behaviours enabled by a handler hear from the next notification on.
        int count = listeners.Count;
        for (int i = 0; i < count; i++)
        {
            var b = listeners[i];
            // A slot may have been emptied, or its behaviour destroyed, by a handler that ran
            // earlier in this same loop.
            if (b is null || b.IsDestroyed) continue;
            // Caught per listener, so one failing handler neither silences those after it nor
            // skips the decrement of the depth below.
            try { notice.Deliver(b); }
            catch (Exception e) { Context.Log.Exception(e, $"{b.GetType().Name} on '{b.gameObject.name}'"); }
        }
        // A nested broadcast brings the depth from 2 to 1 and leaves the holes alone, because the
        // outer loop still indexes the list. The outermost one closes them.
        if (--broadcastDepth == 0 && listenerHoles)
        {
            listenerHoles = false;
            listeners.RemoveAll(static l => l is null);
        }
    }

    private enum NoticeKind : byte
    {
        Connected, JoinedLobby, RoomListUpdate, JoinedRoom, JoinRoomFailed, LeftRoom, PlayerEntered, PlayerLeft,
        MasterSwitched, PlayerProperties, RoomProperties, Disconnected, OwnershipRequest, OwnershipChanged, OwnershipTransferFailed,
        Reconnecting, Reconnected, PlayerActivity,
    }

    /// <summary>One notification and its arguments, passed by reference so telling the listeners allocates nothing.</summary>
    private readonly struct Notice(NoticeKind kind)
    {
        /// <summary>
        /// Decides which of the other properties hold a value. Whoever builds a notice must set
        /// those that its case in Deliver reads, since the null-forgiving operators there check
        /// nothing at run time.
        /// </summary>
        public NoticeKind Kind { get; } = kind;
        public NetPlayer? Player { get; init; }
        public IReadOnlyList<RoomInfo>? Rooms { get; init; }
        public JoinFailure? Failure { get; init; }
        public IReadOnlyDictionary<string, NetValue>? Changes { get; init; }
        public DisconnectInfo? Disconnect { get; init; }
        public NetworkView? View { get; init; }
        /// <summary>
        /// The previous owner for OwnershipChanged, but the intended new owner for
        /// OwnershipTransferFailed.
        /// </summary>
        public int Actor { get; init; }
        public OwnershipRefusal Refusal { get; init; }

        public void Deliver(NetworkBehaviour b)
        {
            switch (Kind)
            {
                case NoticeKind.Connected: b.OnConnected(); break;
                case NoticeKind.JoinedLobby: b.OnJoinedLobby(); break;
                case NoticeKind.RoomListUpdate: b.OnRoomListUpdate(Rooms!); break;
                case NoticeKind.JoinedRoom: b.OnJoinedRoom(); break;
                case NoticeKind.JoinRoomFailed: b.OnJoinRoomFailed(Failure!); break;
                case NoticeKind.LeftRoom: b.OnLeftRoom(); break;
                case NoticeKind.PlayerEntered: b.OnPlayerEnteredRoom(Player!); break;
                case NoticeKind.PlayerLeft: b.OnPlayerLeftRoom(Player!); break;
                case NoticeKind.MasterSwitched: b.OnMasterClientSwitched(Player!); break;
                case NoticeKind.PlayerProperties: b.OnPlayerPropertiesUpdate(Player!, Changes!); break;
                case NoticeKind.RoomProperties: b.OnRoomPropertiesUpdate(Changes!); break;
                case NoticeKind.Disconnected: b.OnDisconnected(Disconnect!); break;
                case NoticeKind.OwnershipRequest: b.OnOwnershipRequest(View!, Player!); break;
                case NoticeKind.OwnershipChanged: b.OnOwnershipChanged(View!, Actor); break;
                case NoticeKind.OwnershipTransferFailed: b.OnOwnershipTransferFailed(View!, Actor, Refusal); break;
                case NoticeKind.Reconnecting: b.OnReconnecting(); break;
                case NoticeKind.Reconnected: b.OnReconnected(); break;
                case NoticeKind.PlayerActivity: b.OnPlayerActivityChanged(Player!); break;
            }
        }
    }
}
