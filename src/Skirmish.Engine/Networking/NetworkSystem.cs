using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Scene;
using Skirmish.Net.Client;
using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Transport;

namespace Skirmish.Engine.Networking;

/// <summary>
/// A context's link to the multiplayer service: it owns the room client, receives at the start of
/// each frame, builds and removes networked objects, dispatches remote calls and state streams to
/// the views, tells every <see cref="NetworkBehaviour"/> what the service reports, and at the end of
/// the frame writes the owners' state streams at <see cref="SerializationRate"/> and flushes.
/// </summary>
public sealed class NetworkSystem : EngineSystem
{
    private readonly Dictionary<int, NetworkView> views = new();
    private readonly List<NetworkView> viewScratch = new();
    private readonly NetStream stream = new();
    private double nextStreamTime;
    private bool holdingForScene;

    /// <param name="client">A room client to use; by default one is made that logs into the context's log.</param>
    public NetworkSystem(RoomClient? client = null) => Client = client!;

    public RoomClient Client { get; private set; }

    /// <summary>Joins the lobby on connecting and again after leaving a room, so the room list keeps coming.</summary>
    public bool AutoJoinLobby { get; set; } = true;

    /// <summary>State-stream writes per second for the views this client controls.</summary>
    public int SerializationRate { get; set; } = 10;

    /// <summary>The views this client knows, by id.</summary>
    public IReadOnlyDictionary<int, NetworkView> Views => views;

    protected override void OnAttached()
    {
        Client ??= new RoomClient(LogTo(Context.Log));
        Client.Connected += () =>
        {
            if (AutoJoinLobby) Client.JoinLobby();
            Broadcast(static b => b.OnConnected());
        };
        Client.LobbyJoined += () => Broadcast(static b => b.OnJoinedLobby());
        Client.RoomListUpdated += rooms => Broadcast(b => b.OnRoomListUpdate(rooms));
        Client.RoomJoined += _ => Broadcast(static b => b.OnJoinedRoom());
        Client.JoinFailed += f => Broadcast(b => b.OnJoinRoomFailed(f));
        Client.RoomLeft += OnRoomLeft;
        Client.PlayerJoined += p => Broadcast(b => b.OnPlayerEnteredRoom(p));
        Client.PlayerLeft += p => Broadcast(b => b.OnPlayerLeftRoom(p));
        Client.MasterChanged += p => Broadcast(b => b.OnMasterClientSwitched(p));
        Client.PlayerPropertiesChanged += (p, c) => Broadcast(b => b.OnPlayerPropertiesUpdate(p, c));
        Client.RoomPropertiesChanged += c => Broadcast(b => b.OnRoomPropertiesUpdate(c));
        Client.Disconnected += OnDisconnected;
        Client.ObjectCreated += OnObjectCreated;
        Client.ObjectDestroyed += OnObjectDestroyed;
        Client.OwnershipChanged += OnOwnershipChanged;
        Client.OwnershipRequested += OnOwnershipRequested;
        Client.RpcReceived += OnRpc;
        Client.StreamReceived += OnStream;
        Client.RequestRefused += OnRefused;
    }

    protected override void OnDetached() => Client.Dispose();

    /// <summary>Connects with the given settings over UDP (hosting an embedded server if they say so).</summary>
    public void Connect(ClientSettings settings) => Client.Connect(settings);

    /// <summary>Connects over a given transport (tests use the in-process one).</summary>
    public void Connect(ClientSettings settings, INetTransport transport) => Client.Connect(settings, transport);

    /// <summary>Bridges the service's log lines into this context's debug log.</summary>
    public static INetLog LogTo(DebugLog log) => new DebugLogBridge(log);

    public override void ReceiveNetwork() => Client.Poll();

    public override void SendNetwork()
    {
        if (Client.InRoom && SerializationRate > 0)
        {
            double now = Context.Clock.TimePrecise;
            if (now + Timing.Clock.DueTolerance >= nextStreamTime)
            {
                nextStreamTime = Math.Max(nextStreamTime + 1.0 / SerializationRate, now);
                WriteStreams(now);
            }
        }
        Client.Flush();
    }

    public override void SceneUnloading(string sceneName) { }

    public override void SceneLoaded(string sceneName)
    {
        if (!holdingForScene) return;
        holdingForScene = false;
        Client.ResumeMessages();
    }

    /// <summary>
    /// Loads a scene and holds incoming messages until it has loaded, so the room's objects and
    /// calls land in the new scene instead of the old one.
    /// </summary>
    public void LoadLevel(string sceneName)
    {
        if (!Context.Scenes.Load(sceneName)) return;
        if (holdingForScene) return;
        holdingForScene = true;
        Client.HoldMessages();
    }

    // ---- views ----

    internal void Register(NetworkView view)
    {
        if (view.viewID == 0) return;
        if (views.TryGetValue(view.viewID, out var existing) && existing != view && !existing.IsDestroyed)
            Context.Log.Warning($"View id {view.viewID} of '{view.gameObject.name}' replaces the one of '{existing.gameObject.name}'.");
        views[view.viewID] = view;
    }

    internal void Unregister(NetworkView view)
    {
        if (view.viewID != 0 && views.TryGetValue(view.viewID, out var v) && v == view) views.Remove(view.viewID);
    }

    /// <summary>Creates a networked copy of a template on every client; this client owns it (or, for a room object, the master does).</summary>
    public GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, NetValue[]? data = null, bool roomObject = false)
    {
        if (!Context.Templates.Contains(template))
        {
            Context.Log.Error($"Cannot create '{template}' over the network: there is no template of that name.");
            return null;
        }
        if (!Client.InRoom)
        {
            Context.Log.Warning($"Creating '{template}' outside a room: it exists on this client only.");
            return Context.Templates.Instantiate(template, position, rotation);
        }
        var info = Client.Instantiate(template, position, rotation, group, data, roomObject);
        if (info is null)
        {
            Context.Log.Error($"The service refused to create '{template}'.");
            return null;
        }
        return Build(info);
    }

    /// <summary>Destroys a networked object on every client; only its controller (or the master, for room objects) may.</summary>
    public bool Destroy(GameObject? target)
    {
        if (target is null || target.IsDestroyed) return false;
        var view = target.GetComponent<NetworkView>();
        if (view is null || view.viewID == 0 || !Client.InRoom || view.IsSceneView)
        {
            EngineObject.Destroy(target);
            return true;
        }
        if (!Client.Destroy(view.viewID))
        {
            Context.Log.Warning($"Not allowed to destroy '{target.name}' (view {view.viewID}): it is controlled by actor {view.ControllerActorNr}.");
            return false;
        }
        Unregister(view);
        EngineObject.Destroy(target);
        return true;
    }

    internal void SendRpc(NetworkView view, string method, RpcTarget target, object?[] args)
    {
        var values = RemoteCallDispatcher.ToValues(args, Context.Log, method);
        if (values is null) return;
        var room = Client.CurrentRoom;
        if (room is null || view.viewID == 0)
        {
            if (target != RpcTarget.Others) RemoteCallDispatcher.Invoke(view, method, values, new RpcInfo(0, null, true), Context.Log);
            return;
        }
        if (target == RpcTarget.All)
            RemoteCallDispatcher.Invoke(view, method, values, new RpcInfo(room.LocalPlayer.ActorNumber, room.LocalPlayer, true), Context.Log);
        Client.SendRpc(view.viewID, method, target, values);
    }

    private GameObject? Build(NetObjectInfo info)
    {
        var go = Context.Templates.Instantiate(info.TemplateName, info.Position, info.Rotation, null, root =>
        {
            var view = root.GetComponent<NetworkView>() ?? root.AddComponent<NetworkView>();
            view.viewID = info.ViewId;
            view.TemplateName = info.TemplateName;
            view.IsRoomObject = info.IsRoomObject;
            view.InstantiationData = info.Data;
        });
        if (go is null) Context.Log.Warning($"Networked object '{info.TemplateName}' (view {info.ViewId}) has no template here; ignored.");
        return go;
    }

    private void OnObjectCreated(NetObjectInfo info)
    {
        if (views.ContainsKey(info.ViewId)) return;
        Build(info);
    }

    private void OnObjectDestroyed(NetObjectInfo info)
    {
        if (!views.Remove(info.ViewId, out var view)) return;
        if (!view.IsDestroyed) EngineObject.Destroy(view.gameObject);
    }

    private void OnRefused(Refusal refusal)
    {
        // Instantiate returned the object at once; the others never got it, so it goes here too.
        if (refusal.Operation != MessageKind.Instantiate || !views.Remove(refusal.ViewId, out var view)) return;
        Context.Log.Warning($"The server refused to create '{view.gameObject.name}' (view {refusal.ViewId}): {refusal.Reason}; removed here.");
        if (!view.IsDestroyed) EngineObject.Destroy(view.gameObject);
    }

    private void OnOwnershipChanged(int viewId, int owner, int previous)
    {
        if (!views.TryGetValue(viewId, out var view)) return;
        Broadcast(b => b.OnOwnershipChanged(view, previous));
    }

    private void OnOwnershipRequested(int viewId, NetPlayer requester)
    {
        if (!views.TryGetValue(viewId, out var view) || !view.isMine) return;
        switch (view.OwnershipTransfer)
        {
            case OwnershipOption.Takeover:
                view.TransferOwnership(requester);
                break;
            case OwnershipOption.Request:
                Broadcast(b => b.OnOwnershipRequest(view, requester));
                break;
        }
    }

    private void OnRpc(RpcCall call)
    {
        if (!views.TryGetValue(call.ViewId, out var view) || view.IsDestroyed)
        {
            Context.Log.Warning($"Remote call '{call.Method}' for unknown view {call.ViewId}; dropped.");
            return;
        }
        RemoteCallDispatcher.Invoke(view, call.Method, call.Arguments, new RpcInfo(call.SenderActorNumber, call.Sender, false), Context.Log);
    }

    private void OnStream(int viewId, int sender, ReadOnlySpan<byte> payload)
    {
        if (!views.TryGetValue(viewId, out var view) || view.IsDestroyed || view.isMine) return;
        stream.BeginRead(payload, Context.Clock.TimePrecise, sender);
        var observers = view.Observers;
        for (int i = 0; i < observers.Count; i++)
        {
            try { observers[i].OnSerializeView(stream); }
            catch (Exception e) { Context.Log.Exception(e, $"reading the stream of '{view.gameObject.name}'"); return; }
        }
    }

    private void WriteStreams(double now)
    {
        int me = Client.LocalActorNumber;
        foreach (var view in views.Values)
        {
            if (view.Observers.Count == 0 || view.IsDestroyed || !view.gameObject.activeInHierarchy || !view.isMine) continue;
            stream.BeginWrite(now, me);
            var observers = view.Observers;
            for (int i = 0; i < observers.Count; i++)
            {
                try { observers[i].OnSerializeView(stream); }
                catch (Exception e) { Context.Log.Exception(e, $"writing the stream of '{view.gameObject.name}'"); }
            }
            if (!stream.Fits)
            {
                Context.Log.Error($"State stream of '{view.gameObject.name}' is {stream.Written.Length} bytes, over the limit; not sent.");
                continue;
            }
            Client.SendStream(view.viewID, stream.Written);
        }
    }

    private void OnRoomLeft()
    {
        RemoveNetworkedObjects();
        if (AutoJoinLobby && Client.IsConnected) Client.JoinLobby();
        Broadcast(static b => b.OnLeftRoom());
    }

    private void OnDisconnected(DisconnectInfo cause)
    {
        RemoveNetworkedObjects();
        if (holdingForScene)
        {
            holdingForScene = false;
            Client.ResumeMessages();
        }
        Broadcast(b => b.OnDisconnected(cause));
    }

    // Objects made through the network have no meaning once the room is gone.
    private void RemoveNetworkedObjects()
    {
        viewScratch.Clear();
        foreach (var v in views.Values)
            if (!v.IsSceneView) viewScratch.Add(v);
        foreach (var v in viewScratch)
        {
            views.Remove(v.viewID);
            if (!v.IsDestroyed) EngineObject.Destroy(v.gameObject);
        }
    }

    private void Broadcast(Action<NetworkBehaviour> notify)
    {
        foreach (var b in Context.Objects.FindObjectsOfType<NetworkBehaviour>(includeInactive: false))
        {
            if (b.IsDestroyed || !b.enabled) continue;
            try { notify(b); }
            catch (Exception e) { Context.Log.Exception(e, $"{b.GetType().Name} on '{b.gameObject.name}'"); }
        }
    }

    private sealed class DebugLogBridge(DebugLog log) : INetLog
    {
        public bool IsEnabled(NetLogLevel level) => level >= NetLogLevel.Info;

        public void Write(NetLogLevel level, string message) =>
            log.Write(level switch { NetLogLevel.Error => LogLevel.Error, NetLogLevel.Warning => LogLevel.Warning, _ => LogLevel.Info }, message);
    }
}
