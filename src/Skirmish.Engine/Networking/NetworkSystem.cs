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
/// the views, tells the registered <see cref="NetworkBehaviour"/>s what the service reports, and at
/// the end of the frame writes the controllers' state streams at <see cref="SerializationRate"/> and flushes.
/// </summary>
public sealed partial class NetworkSystem : EngineSystem
{
    private readonly Dictionary<int, NetworkView> views = new();
    private readonly List<NetworkView> viewScratch = new();
    private RemoteCallDispatcher dispatcher = null!;
    private bool holdingForScene;
    private readonly Action<NetworkSystem, ClientSettings>? connector;

    /// <param name="client">A room client to use; by default one is made that logs into the context's log.</param>
    /// <param name="connector">Where <see cref="Connect(ClientSettings)"/> goes instead of UDP (see <see cref="EngineOptions.Connector"/>).</param>
    public NetworkSystem(RoomClient? client = null, Action<NetworkSystem, ClientSettings>? connector = null)
    {
        Client = client!;
        this.connector = connector;
    }

    public RoomClient Client { get; private set; }

    /// <summary>Joins the lobby on connecting and again after leaving a room, so the room list keeps coming.</summary>
    public bool AutoJoinLobby { get; set; } = true;

    /// <summary>State-stream writes per second for the views this client controls.</summary>
    public int SerializationRate { get; set; } = 10;

    /// <summary>
    /// The room property that names the scene a joined room plays in. When set, joining a room loads
    /// that scene here, whatever menu is showing, so no panel has to be live to hear the join.
    /// </summary>
    public string? RoomSceneProperty { get; set; }

    /// <summary>
    /// The game's own choice of the scene for a joined room, in place of <see cref="RoomSceneProperty"/>:
    /// null loads nothing (the game has refused the room and deals with it).
    /// </summary>
    public Func<NetRoom, string?>? RoomSceneFor { get; set; }

    /// <summary>The views this client knows, by id.</summary>
    public IReadOnlyDictionary<int, NetworkView> Views => views;

    protected override void OnAttached()
    {
        Client ??= new RoomClient(new DebugLogBridge(Context.Log, this));
        dispatcher = new RemoteCallDispatcher(Context.Log);
        Client.Connected += () =>
        {
            if (AutoJoinLobby) Client.JoinLobby();
            Broadcast(new Notice(NoticeKind.Connected));
        };
        Client.LobbyJoined += () => Broadcast(new Notice(NoticeKind.JoinedLobby));
        Client.RoomListUpdated += rooms => Broadcast(new Notice(NoticeKind.RoomListUpdate) { Rooms = rooms });
        Client.RoomJoined += OnRoomJoined;
        Client.JoinFailed += f => Broadcast(new Notice(NoticeKind.JoinRoomFailed) { Failure = f });
        Client.RoomLeft += OnRoomLeft;
        Client.PlayerJoined += p => Broadcast(new Notice(NoticeKind.PlayerEntered) { Player = p });
        Client.PlayerLeft += p => Broadcast(new Notice(NoticeKind.PlayerLeft) { Player = p });
        Client.MasterChanged += p => Broadcast(new Notice(NoticeKind.MasterSwitched) { Player = p });
        Client.PlayerPropertiesChanged += (p, c) => Broadcast(new Notice(NoticeKind.PlayerProperties) { Player = p, Changes = c });
        Client.RoomPropertiesChanged += c => Broadcast(new Notice(NoticeKind.RoomProperties) { Changes = c });
        Client.Disconnected += OnDisconnected;
        Client.ObjectCreated += OnObjectCreated;
        Client.ObjectDestroyed += OnObjectDestroyed;
        Client.OwnershipChanged += OnOwnershipChanged;
        Client.OwnershipRequested += OnOwnershipRequested;
        Client.RpcReceived += OnRpc;
        Client.StreamReceived += OnStream;
        Client.RequestRefused += OnRefused;
        Client.Reconnecting += () => Broadcast(new Notice(NoticeKind.Reconnecting));
        Client.Reconnected += () => Broadcast(new Notice(NoticeKind.Reconnected));
        Client.PlayerActivityChanged += p => Broadcast(new Notice(NoticeKind.PlayerActivity) { Player = p });
    }

    protected override void OnDetached() => Client.Dispose();

    /// <summary>
    /// Connects with the given settings over UDP (hosting an embedded server if they say so), or the
    /// way the context's host routes its connections.
    /// </summary>
    public void Connect(ClientSettings settings)
    {
        if (connector is not null) connector(this, settings);
        else Client.Connect(settings);
    }

    /// <summary>Connects over a given transport (tests use the in-process one).</summary>
    public void Connect(ClientSettings settings, INetTransport transport) => Client.Connect(settings, transport);

    /// <summary>Bridges the service's log lines into this context's debug log.</summary>
    public static INetLog LogTo(DebugLog log) => new DebugLogBridge(log, null);

    /// <summary>The least severe service line that reaches the debug log; <see cref="NetLogLevel.Debug"/> shows every message.</summary>
    public NetLogLevel ServiceLogLevel { get; set; } = NetLogLevel.Info;

    public override void ReceiveNetwork()
    {
        // Before the poll too: a request made since the last frame may be answered within this poll.
        FollowJoin();
        Client.Poll();
        FollowJoin();
    }

    /// <summary>
    /// The loading screen's first part: up from the moment a join or a room's creation is under way
    /// (here or at the process the server sends us to), down again if it comes to nothing.
    /// </summary>
    private void FollowJoin()
    {
        var loading = Context.Scenes.Loading;
        bool moving = Client.IsFollowingRedirect;
        if ((Client.State == ClientState.Joining && !Client.IsReconnecting) || moving)
        {
            loading.Begin("", "Joining the room");
            if (moving) loading.Report(0.05f, "Moving to the room's server");
        }
        else if (loading.Active && !loading.Building && !Context.Scenes.LoadPending)
            loading.End(); // refused, failed, or a room whose scene the game would not load
    }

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

    internal void SendRpc(NetworkView view, string method, RpcTarget target, ReadOnlySpan<NetValue> values)
    {
        var room = Client.CurrentRoom;
        if (room is null || view.viewID == 0)
        {
            if (target != RpcTarget.Others) dispatcher.Invoke(view, method, values, new RpcInfo(0, null, true));
            return;
        }
        if (target == RpcTarget.All)
            dispatcher.Invoke(view, method, values, new RpcInfo(room.LocalPlayer.ActorNumber, room.LocalPlayer, true));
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

    private void OnRpc(RpcCall call)
    {
        if (!views.TryGetValue(call.ViewId, out var view) || view.IsDestroyed)
        {
            Context.Log.Warning($"Remote call '{call.Method}' for unknown view {call.ViewId}; dropped.");
            return;
        }
        dispatcher.Invoke(view, call.Method, call.Arguments, new RpcInfo(call.SenderActorNumber, call.Sender, false));
    }

    private void OnRoomJoined(NetRoom room)
    {
        // The join-to-scene step lives here, always live, rather than in a menu panel that may be hidden.
        string? scene = RoomSceneFor is { } choose ? choose(room)
            : RoomSceneProperty is { } key ? room.GetProperty(key).AsString : null;
        if (scene is not null)
        {
            if (Context.Scenes.IndexOf(scene) >= 0) LoadLevel(scene);
            else Context.Log.Warning($"Room '{room.Name}' plays in '{scene}', a scene this client does not have; nothing loaded.");
        }
        Broadcast(new Notice(NoticeKind.JoinedRoom));
    }

    private void OnRoomLeft()
    {
        RemoveNetworkedObjects();
        if (AutoJoinLobby && Client.IsConnected) Client.JoinLobby();
        Broadcast(new Notice(NoticeKind.LeftRoom));
    }

    private void OnDisconnected(DisconnectInfo cause)
    {
        RemoveNetworkedObjects();
        if (holdingForScene)
        {
            holdingForScene = false;
            Client.ResumeMessages();
        }
        Broadcast(new Notice(NoticeKind.Disconnected) { Disconnect = cause });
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

    private sealed class DebugLogBridge(DebugLog log, NetworkSystem? owner) : INetLog
    {
        public bool IsEnabled(NetLogLevel level) => level >= (owner?.ServiceLogLevel ?? NetLogLevel.Info);

        public void Write(NetLogLevel level, string message)
        {
            if (IsEnabled(level)) log.Write(level switch { NetLogLevel.Error => LogLevel.Error, NetLogLevel.Warning => LogLevel.Warning, _ => LogLevel.Info }, message);
        }
    }
}
