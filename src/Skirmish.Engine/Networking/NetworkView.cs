using Skirmish.Engine.Scene;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;

namespace Skirmish.Engine.Networking;

/// <summary>
/// Makes an object networked: its view id, who owns it, whether this client controls it, the
/// components whose state it streams, and remote calls through it. Objects created through the
/// network get one with their id set before any hook runs; scene objects carry a fixed
/// <see cref="SceneViewId"/>.
/// </summary>
public sealed class NetworkView : Component
{
    private NetworkSystem? system;

    /// <summary>For a view placed in a scene: its fixed id, the same on every client (1 and up, small numbers).</summary>
    public int SceneViewId { get; set; }

    /// <summary>The view id; 0 for an object that is not networked.</summary>
    public int viewID { get; internal set; }

    /// <summary>The template it was created from through the network, or null.</summary>
    public string? TemplateName { get; internal set; }

    /// <summary>Instantiation data given by its creator.</summary>
    public IReadOnlyList<NetValue> InstantiationData { get; internal set; } = [];

    public bool IsRoomObject { get; internal set; }

    public bool IsSceneView => SceneViewId > 0;

    /// <summary>How requests for this view from other players are answered.</summary>
    public OwnershipOption OwnershipTransfer { get; set; } = OwnershipOption.Fixed;

    /// <summary>The components whose state streams, in this order; empty means "every <see cref="IStreamObserver"/> on the object".</summary>
    public List<Component> ObservedComponents { get; } = new();

    /// <summary>Observers resolved once the object is built.</summary>
    internal readonly List<IStreamObserver> Observers = new();

    internal NetworkSystem? System => system;

    /// <summary>The owner's actor number, or 0 for an object of the room.</summary>
    public int OwnerActorNr => system?.Client.CurrentRoom?.GetOwner(viewID) is { } o && o >= 0 ? o : 0;

    /// <summary>The actor that controls it: the owner, or the master client for a view without owner.</summary>
    public int ControllerActorNr => system?.Client.CurrentRoom is { } room
        ? Math.Max(0, ViewControl.ControllerOf(room.GetOwner(viewID), room.MasterActorNumber))
        : 0;

    public NetPlayer? Owner => system?.Client.CurrentRoom?.GetPlayer(OwnerActorNr);

    /// <summary>
    /// True where this client simulates the object: it controls it (owns it, or is master and the
    /// object has no owner). Objects outside a room (not networked, offline) are always mine.
    /// </summary>
    public bool isMine
    {
        get
        {
            if (!TryGetRoomRoles(out int owner, out int master)) return true;
            return ViewControl.ControllerOf(owner, master) == system!.Client.LocalActorNumber;
        }
    }

    /// <summary>True where the local player owns the view; objects outside a room count as owned.</summary>
    public bool IsOwnedLocally => !TryGetRoomRoles(out int owner, out _) || (owner > 0 && owner == system!.Client.LocalActorNumber);

    /// <summary>The view's owner (0: the room's) and the room's master, when the view is networked in a room.</summary>
    internal bool TryGetRoomRoles(out int owner, out int master)
    {
        owner = master = 0;
        if (viewID == 0 || system?.Client.CurrentRoom is not { } room) return false;
        owner = room.GetOwner(viewID);
        master = room.MasterActorNumber;
        return true;
    }

    protected internal override void Awake()
    {
        system = gameObject.Context.Network;
        if (IsSceneView && viewID == 0) viewID = SceneViewId;
        ResolveObservers();
        // Each component type's handler table is found by reflection; doing it as the object is made
        // keeps that work (tens of KB on the first kill or bite of a match) out of play.
        foreach (var c in gameObject.Components) RemoteHandlerTable.For(c.GetType());
        system?.Register(this);
    }

    protected internal override void OnDestroy() => system?.Unregister(this);

    internal void ResolveObservers()
    {
        Observers.Clear();
        if (ObservedComponents.Count > 0)
        {
            foreach (var c in ObservedComponents)
                if (c is IStreamObserver o) Observers.Add(o);
            return;
        }
        foreach (var c in gameObject.Components)
            if (c is IStreamObserver o) Observers.Add(o);
    }

    /// <summary>
    /// Calls <paramref name="method"/> on every component of this object on the clients of
    /// <paramref name="target"/>. With <see cref="RpcTarget.All"/> it runs here first, at once.
    /// Arguments: int, float, string, bool, 2- and 3-vectors, quaternions. Calls of up to four
    /// arguments take the typed overloads, which allocate nothing.
    /// </summary>
    public void RPC(string method, RpcTarget target, params object?[] args)
    {
        var inline = new RemoteValues.Buffer();
        Span<NetValue> values = args.Length <= RemoteValues.InlineCount ? ((Span<NetValue>)inline)[..args.Length] : new NetValue[args.Length];
        if (RemoteCallDispatcher.ToValues(args, values, gameObject.Context.Log, method)) Send(method, target, values);
    }

    public void RPC<T1>(string method, RpcTarget target, T1 a)
    {
        var inline = new RemoteValues.Buffer();
        Span<NetValue> values = inline;
        if (Put(a, values, 0, method)) Send(method, target, values[..1]);
    }

    public void RPC<T1, T2>(string method, RpcTarget target, T1 a, T2 b)
    {
        var inline = new RemoteValues.Buffer();
        Span<NetValue> values = inline;
        if (Put(a, values, 0, method) && Put(b, values, 1, method)) Send(method, target, values[..2]);
    }

    public void RPC<T1, T2, T3>(string method, RpcTarget target, T1 a, T2 b, T3 c)
    {
        var inline = new RemoteValues.Buffer();
        Span<NetValue> values = inline;
        if (Put(a, values, 0, method) && Put(b, values, 1, method) && Put(c, values, 2, method)) Send(method, target, values[..3]);
    }

    public void RPC<T1, T2, T3, T4>(string method, RpcTarget target, T1 a, T2 b, T3 c, T4 d)
    {
        var inline = new RemoteValues.Buffer();
        Span<NetValue> values = inline;
        if (Put(a, values, 0, method) && Put(b, values, 1, method) && Put(c, values, 2, method) && Put(d, values, 3, method))
            Send(method, target, values[..4]);
    }

    private bool Put<T>(T arg, Span<NetValue> values, int i, string method)
    {
        if (RemoteValues.TryFrom(arg, out values[i])) return true;
        gameObject.Context.Log.Error($"Remote call '{method}': argument {i} of type {arg!.GetType().Name} cannot be sent.");
        return false;
    }

    private RemoteCallDispatcher? offlineDispatcher;

    private void Send(string method, RpcTarget target, ReadOnlySpan<NetValue> values)
    {
        if (system is null)
        {
            // Not networked at all: behave like a room of one.
            if (target == RpcTarget.Others) return;
            offlineDispatcher ??= new RemoteCallDispatcher(gameObject.Context.Log);
            offlineDispatcher.Invoke(this, method, values, new RpcInfo(0, null, true));
            return;
        }
        system.SendRpc(this, method, target, values);
    }

    /// <summary>
    /// Hands the view to a player in the room. Allowed for its controller, and for the master on
    /// views the room owns; a refused hand-over is reported through
    /// <see cref="NetworkBehaviour.OnOwnershipTransferFailed"/> and the log.
    /// </summary>
    public bool TransferOwnership(int actorNumber) => system?.TransferOwnership(this, actorNumber) ?? false;

    public bool TransferOwnership(NetPlayer player) => TransferOwnership(player.ActorNumber);

    /// <summary>
    /// The master client takes the view whose owner has left the room (or that the room owns); it
    /// becomes the room's again, so the master controls it.
    /// </summary>
    public bool TakeBack() => system?.TakeBack(this) ?? false;

    /// <summary>Asks the current controller for the view.</summary>
    public bool RequestOwnership() => system?.Client.RequestOwnership(viewID) ?? false;
}
