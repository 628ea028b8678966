using System.Numerics;
using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Player;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Vehicles;

/// <summary>
/// The one seat that cars, aeroplanes and helicopters share. The local avatar in the vehicle's
/// trigger volume sees the enter button (or "Car Locked"); taking the seat removes the avatar, hands
/// the vehicle's view to the player and shows the vehicle's controls and camera; releasing it makes
/// a new avatar at the exit point and gives the view back to the room. The master client decides
/// every take, so two players who press enter together never both sit in the vehicle.
/// </summary>
public abstract class VehicleSeat : NetworkBehaviour
{
    public const string JoinLogText = "on connected called from car";
    public const string LeaveLogText = "on dc called from car";

    /// <summary>Height of the avatar's body above its feet, for the test of a free exit spot.</summary>
    private const float AvatarClearance = 0.95f;
    private const float AvatarProbeRadius = 0.45f;

    private static readonly Engine.Core.ContextLocal<VehicleSeat?> seated = new();
    private static readonly Engine.Core.ContextLocal<List<VehicleSeat>?> enabledSeats = new();

    private readonly Collider[] probeHits = new Collider[16];
    private Action? getIn, getOut;
    private Rigidbody? ownBody;
    private bool seatRequested;

    /// <summary>The local player drives this vehicle; only ever true on the seated player's client.</summary>
    public bool canDrive;

    /// <summary>The local avatar standing in the trigger volume, or null.</summary>
    public GameObject? curPlayer;

    /// <summary>The vehicle's own camera ("Car Camera" and the like), on only while the local player drives.</summary>
    public GameObject? vehicleCamera;

    /// <summary>The preferred exit point ("Respawn"), with its obstacle check.</summary>
    public IsInsideObject? respawn;

    /// <summary>The spare exit point ("BackUpRespawn").</summary>
    public Transform? backUpRespawn;

    protected abstract string EnterButton { get; }

    /// <summary>The HUD button that enters this kind of vehicle.</summary>
    public string EnterButtonName => EnterButton;

    /// <summary>Every enabled seat in the current context, for the use key and the choice of one enter button.</summary>
    public static IReadOnlyList<VehicleSeat> All => enabledSeats.Value ?? (IReadOnlyList<VehicleSeat>)[];
    protected abstract string LeaveButton { get; }
    protected abstract string TakenCall { get; }
    protected abstract string FreeCall { get; }

    /// <summary>This client's copy of the occupancy flag.</summary>
    public abstract bool Occupied { get; protected set; }

    /// <summary>The player in the seat, set only on the client that took it.</summary>
    protected abstract NetPlayer? SeatedPlayer { get; set; }

    /// <summary>The vehicle the local player sits in on this client, or null while on foot.</summary>
    public static VehicleSeat? Seated => seated.Value is { } s && s.IsAlive() && s.canDrive ? s : null;

    /// <summary>
    /// The local avatar stands at this free vehicle: the one check behind the enter button and the
    /// use key alike.
    /// </summary>
    public bool CanEnter => !Occupied && !seatRequested && curPlayer.IsAlive();

    /// <summary>True while this client waits for the master's answer to its request for the seat.</summary>
    public bool SeatRequested => seatRequested;

    protected Rigidbody? Body => ownBody.IsAlive() ? ownBody : ownBody = GetComponent<Rigidbody>();

    protected override void Awake()
    {
        getIn = GetIn;
        getOut = GetOut;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The referee keeps where each vehicle was, to judge a driver's stream.
        RefereeMode.Judge?.Watch(gameObject);
        var list = enabledSeats.Value ??= new List<VehicleSeat>();
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        enabledSeats.Value?.Remove(this);
    }

    /// <summary>A driven vehicle may beat its own top speed by this factor (a run downhill, a gust of the stream) ...</summary>
    public const float SpeedMargin = 1.25f;

    /// <summary>... and by this much, m/s: the push of a blast or a crash.</summary>
    public const float PushSpeed = 10f;

    /// <summary>How fast this vehicle can go, from its own tuning, with the margins: what the referee holds a driver's stream to.</summary>
    public MovementLimits Limits
    {
        get
        {
            var (across, up) = TopSpeeds;
            return new MovementLimits(across * SpeedMargin + PushSpeed, up * SpeedMargin + PushSpeed, "the " + Kind, false);
        }
    }

    /// <summary>The vehicle's top speed across the ground and upwards, m/s, as its tuning makes it.</summary>
    protected abstract (float Across, float Up) TopSpeeds { get; }

    /// <summary>What the vehicle is, in the referee's log: "car", "plane", "helicopter".</summary>
    protected abstract string Kind { get; }

    /// <summary>
    /// The referee refused a move of this vehicle as faster than it can go: its driver puts it back
    /// where the referee last saw it within the rules.
    /// </summary>
    [RemoteCallable(From = Sender.Master)]
    public void PutBack(Vector3 position, RpcInfo info)
    {
        if (!IsController || !RefereePresence.Runs || !float.IsFinite(position.X + position.Y + position.Z)) return;
        Debug.LogWarning($"The referee put the {Kind} back to {position}: it moved faster than it can go.");
        transform.position = position;
        if (Body is { } rb)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
    }

    /// <summary>Makes the enter button take this seat; the use key and the button then do the same.</summary>
    public void BindEnterButton() => VehicleHud.Bind(VehicleHud.Find(EnterButton), getIn!);

    protected override void FixedUpdate()
    {
        // Whoever controls the view simulates the vehicle; the other copies follow its stream.
        if (Body is { } rb && networkView is { viewID: > 0 } && Engine.Networking.Network.InRoom) rb.isKinematic = !IsController;
        // An avatar removed while it stood here (a respawn) never walks out of the trigger: drop its
        // button, or it would stay on screen for a vehicle the player is no longer at.
        if (curPlayer is not null && !curPlayer.IsAlive())
        {
            curPlayer = null;
            VehicleHud.Set(EnterButton, false);
            VehicleHud.Set(Names.Hud.CarLocked, false);
        }
    }

    protected override void OnTriggerEnter(Collider other) => AvatarAtVehicle(other);

    protected override void OnTriggerStay(Collider other) => AvatarAtVehicle(other);

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsLocalAvatar(other)) return;
        curPlayer = null;
        VehicleHud.Set(EnterButton, false);
        VehicleHud.Set(Names.Hud.CarLocked, false);
    }

    private void AvatarAtVehicle(Collider other)
    {
        if (!IsLocalAvatar(other)) return;
        var enter = VehicleHud.Find(EnterButton);
        var locked = VehicleHud.Find(Names.Hud.CarLocked);
        if (Occupied)
        {
            enter?.SetActive(false);
            locked?.SetActive(true);
            return;
        }
        curPlayer = AvatarOf(other);
        enter?.SetActive(true);
        locked?.SetActive(false);
        VehicleHud.Bind(enter, getIn!);
        VehicleHud.Bind(VehicleHud.Find(LeaveButton), getOut!);
    }

    private static GameObject AvatarOf(Collider c) => c.attachedRigidbody?.gameObject ?? c.gameObject;

    private static bool IsLocalAvatar(Collider other)
    {
        var go = AvatarOf(other);
        if (!go.CompareTag(Names.Tags.Player)) return false;
        var view = go.GetComponent<NetworkView>();
        return view is null || view.IsOwnedLocally;
    }

    /// <summary>
    /// Taking the seat, shared by the three vehicles: the master (or a client outside a room) takes
    /// it at once; any other client asks the master, which answers every client with the one winner.
    /// </summary>
    public void GetIn()
    {
        if (!CanEnter) return;
        if (!Engine.Networking.Network.InRoom || Engine.Networking.Network.IsMasterClient)
        {
            networkView?.TransferOwnership(Engine.Networking.Network.LocalPlayer?.ActorNumber ?? 0);
            CompleteTake(announce: true);
            return;
        }
        seatRequested = true;
        networkView?.RPC(Names.Rpc.RequestSeat, RpcTarget.Master);
    }

    /// <summary>On the master: the first request for a free seat wins, every later one is refused.</summary>
    [RemoteCallable(Reason = "any player may ask for a seat; the master decides and announces it")]
    public void RequestSeat(RpcInfo info)
    {
        if (!IsMasterClient) return;
        int actor = info.SenderActorNumber;
        bool granted = !Occupied && Engine.Networking.Network.CurrentRoom?.GetPlayer(actor) is not null;
        if (granted)
        {
            networkView!.RPC(TakenCall, RpcTarget.All);
            networkView.TransferOwnership(actor);
        }
        networkView!.RPC(Names.Rpc.SeatDecided, RpcTarget.All, actor, granted);
    }

    [RemoteCallable(From = Sender.Master)]
    public void SeatDecided(int actor, bool granted, RpcInfo info)
    {
        if (actor != (Engine.Networking.Network.LocalPlayer?.ActorNumber ?? -1) || !seatRequested) return;
        seatRequested = false;
        if (granted && curPlayer.IsAlive())
        {
            CompleteTake(announce: false);
            return;
        }
        if (granted)
        {
            // The avatar died while the answer was on its way: give the seat back (the master announces it free).
            networkView?.TransferOwnership(0);
            return;
        }
        VehicleHud.Set(EnterButton, false);
        VehicleHud.Set(Names.Hud.CarLocked, true);
    }

    private void CompleteTake(bool announce)
    {
        var avatar = curPlayer!;
        SeatedPlayer = avatar.GetComponent<NetworkView>()?.Owner ?? Engine.Networking.Network.LocalPlayer;
        Engine.Networking.Network.SetLocalPlayerProperties(new Dictionary<string, NetValue> { [Names.CurVehicleViewId] = networkView?.viewID ?? 0 });
        BeforeTakeHud();
        TakeHud();
        var avatarCamera = avatar.GetComponent<PlayerManager>()?.camera;
        if (avatarCamera.IsAlive()) avatarCamera!.SetActive(false);
        if (vehicleCamera.IsAlive()) vehicleCamera!.SetActive(true);
        canDrive = true;
        seated.Value = this;
        OnDriveSwitched(true);
        if (announce) networkView?.RPC(TakenCall, RpcTarget.All);
        Engine.Networking.Network.Destroy(avatar);
        if (GameManager.Instance is { } gm) gm.player = null;
        AfterTake();
    }

    /// <summary>Releasing the seat, shared by the three vehicles.</summary>
    protected void GetOut() => Release(announce: true);

    /// <summary>
    /// Gives the seat up. With <paramref name="announce"/> false only this client's side is undone:
    /// the room freed the seat while the driver was away, and someone may sit in it by now.
    /// </summary>
    private void Release(bool announce)
    {
        if (!canDrive) return;
        SeatedPlayer = null;
        // Back to the room, so the master controls the parked vehicle.
        if (announce && Engine.Networking.Network.InRoom) networkView?.TransferOwnership(0);
        Engine.Networking.Network.SetLocalPlayerProperties(new Dictionary<string, NetValue> { [Names.CurVehicleViewId] = -1 });
        LeaveLocally();
        // Only the master announces a seat: elsewhere the vehicle coming back to the room tells it.
        if (announce && (!Engine.Networking.Network.InRoom || IsMasterClient)) networkView?.RPC(FreeCall, RpcTarget.All);
        if (vehicleCamera.IsAlive()) vehicleCamera!.SetActive(false);
        curPlayer = null;
        AfterRelease();
    }

    /// <summary>The local half of the release: controls, camera switch and a new avatar at the exit point.</summary>
    private void LeaveLocally()
    {
        BeforeReleaseHud();
        ReleaseHud();
        canDrive = false;
        if (seated.Value == this) seated.Value = null;
        OnDriveSwitched(false);
        var exit = ChooseExit();
        // The soldier steps out facing the way the vehicle points and the camera looks that way too,
        // so it starts beside the vehicle rather than across its roof.
        float yaw = QuaternionMath.ToEuler(transform.rotation).Y;
        var avatar = Engine.Networking.Network.Instantiate(Names.Templates.MyPlayer, exit, QuaternionMath.Euler(0f, yaw, 0f), 0);
        if (avatar?.GetComponent<PlayerManager>()?.camera?.GetComponent<LookRig>() is { } rig) rig.lookAngle = yaw;
        if (GameManager.Instance is { } gm) gm.player = avatar;
    }

    /// <summary>
    /// "Respawn" unless an obstacle is in it, then "BackUpRespawn"; if that spot is blocked as well,
    /// the nearest free spot around the vehicle, and failing that a spawn point.
    /// </summary>
    public Vector3 ChooseExit()
    {
        if (respawn.IsAlive() && !respawn!.InsideObject) return respawn.transform.position;
        if (backUpRespawn?.gameObject.IsAlive() == true && IsFree(backUpRespawn.position)) return backUpRespawn.position;
        var centre = transform.position;
        for (float radius = 3f; radius <= 15f; radius += 2f)
            for (int i = 0; i < 12; i++)
            {
                float a = i * 30f * Mathf.Deg2Rad;
                var spot = GroundAt(centre + new Vector3(MathF.Sin(a) * radius, 0f, MathF.Cos(a) * radius));
                if (IsFree(spot)) return spot;
            }
        var points = GameManager.Instance?.spawn_points;
        if (points is { Count: > 0 } && points[Rng.Range(0, points.Count)] is { } p) return p.position;
        Debug.LogWarning($"No free spot to leave '{gameObject.name}'; the avatar is placed at the vehicle.");
        return centre + Vector3.UnitY * 2f;
    }

    private Vector3 GroundAt(Vector3 spot)
    {
        var from = spot + Vector3.UnitY * 6f;
        if (Physics.Raycast(from, -Vector3.UnitY, out var hit, 12f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            && hit.collider.attachedRigidbody != Body)
            return hit.point + Vector3.UnitY * 0.05f;
        return spot;
    }

    /// <summary>True when an avatar standing at <paramref name="foot"/> would touch nothing solid.</summary>
    private bool IsFree(Vector3 foot)
    {
        int n = Physics.OverlapSphereNonAlloc(foot + Vector3.UnitY * AvatarClearance, AvatarProbeRadius, probeHits, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        bool free = true;
        for (int i = 0; i < n; i++)
        {
            if (probeHits[i] is { } c && !c.isTrigger) free = false;
            probeHits[i] = null!;
        }
        return free;
    }

    protected void SetOccupiedFlag(bool value) => Occupied = value;

    public override void OnPlayerEnteredRoom(NetPlayer player)
    {
        Debug.Log(JoinLogText);
        if (!IsMasterClient) return;
        networkView?.RPC(Occupied ? TakenCall : FreeCall, RpcTarget.All);
    }

    /// <summary>
    /// Back from a drop, this client missed the seat calls made meanwhile; the players' vehicle
    /// properties, caught up on the rejoin, say who sits where. Decided here alone: a call to
    /// everyone could cross a leave still in flight and set the seat wrong on the other screens.
    /// </summary>
    public override void OnReconnected()
    {
        int id = networkView?.viewID ?? 0;
        if (id == 0) return;
        // An answer lost in the drop never comes; a seat granted meanwhile was freed when this client went away.
        seatRequested = false;
        if (canDrive)
        {
            // The room freed the seat when this driver went away; coming back gives the avatar, not the seat.
            // A view this client still owns (nobody freed it) is handed back as on any leave.
            Release(announce: networkView!.IsOwnedLocally);
        }
        var me = Engine.Networking.Network.LocalPlayer?.ActorNumber ?? 0;
        bool held = false;
        foreach (var p in Engine.Networking.Network.PlayerList)
            if (p.ActorNumber != me && !p.IsInactive && p.GetProperty(Names.CurVehicleViewId).TryGetInt(out int v) && v == id) held = true;
        Occupied = held;
    }

    /// <summary>The master frees the seat of a driver whose connection dropped, so the vehicle is not blocked while the room holds the driver's place.</summary>
    public override void OnPlayerActivityChanged(NetPlayer player)
    {
        if (player.IsInactive && IsMasterClient) FreeIfHeldBy(player);
    }

    /// <summary>
    /// A request in flight when the master changed may never be answered: ask again, of the new
    /// master (or take the seat, on becoming it). A master that went away leaves the seats of its
    /// away drivers to the new one.
    /// </summary>
    public override void OnMasterClientSwitched(NetPlayer newMaster)
    {
        if (seatRequested)
        {
            seatRequested = false;
            GetIn();
        }
        if (!IsMasterClient) return;
        foreach (var p in Engine.Networking.Network.PlayerList)
            if (p.IsInactive) FreeIfHeldBy(p);
    }

    /// <summary>
    /// Frees the seat if <paramref name="player"/> sits in it: the vehicle's view is theirs (handed
    /// over when the seat was granted, before their property can say so), or their property names it
    /// and nobody else has taken the vehicle since (an away player's property is stale).
    /// </summary>
    private void FreeIfHeldBy(NetPlayer player)
    {
        int id = networkView?.viewID ?? 0;
        if (id == 0) return;
        int owner = networkView!.OwnerActorNr;
        bool named = player.GetProperty(Names.CurVehicleViewId).TryGetInt(out int held) && held == id;
        if (owner != player.ActorNumber && !(named && owner == 0 && Occupied)) return;
        if (owner == player.ActorNumber) networkView.TransferOwnership(0);
        networkView.RPC(FreeCall, RpcTarget.All);
    }

    /// <summary>On the master: a vehicle its driver gave back to the room (by leaving it, or the room) is free again.</summary>
    public override void OnOwnershipChanged(NetworkView view, int previousOwner)
    {
        if (view != networkView || previousOwner == 0 || !IsMasterClient || !Engine.Networking.Network.InRoom) return;
        if (Engine.Networking.Network.CurrentRoom?.GetOwner(view.viewID) != 0) return;
        networkView.RPC(FreeCall, RpcTarget.All);
    }

    /// <summary>
    /// A vehicle that no remaining player holds is freed. One client decides, so the free call goes
    /// out once: the master, or, when the master itself left, the longest-present player.
    /// </summary>
    public override void OnPlayerLeftRoom(NetPlayer player)
    {
        Debug.Log(LeaveLogText);
        if (!DecidesAfterLeave(player)) return;
        int id = networkView?.viewID ?? 0;
        foreach (var p in Engine.Networking.Network.PlayerList)
        {
            // An away player's vehicle was freed when it dropped; its property is stale until it is back.
            if (p.ActorNumber == player.ActorNumber || p.IsInactive) continue;
            var v = p.GetProperty(Names.CurVehicleViewId);
            int held = v.TryGetInt(out int x) ? x : 0;
            if (held != 0 && held == id) return;
        }
        networkView?.RPC(FreeCall, RpcTarget.All);
    }

    private static bool DecidesAfterLeave(NetPlayer left)
    {
        var room = Engine.Networking.Network.CurrentRoom;
        var me = Engine.Networking.Network.LocalPlayer;
        if (room is null || me is null) return true;
        // A master that is not the leaver decides, listed or not (the room's referee is never listed).
        if (room.MasterActorNumber != left.ActorNumber && room.MasterActorNumber != 0)
            return room.MasterActorNumber == me.ActorNumber;
        foreach (var p in room.Players)
            if (p.ActorNumber != left.ActorNumber) return p.ActorNumber == me.ActorNumber;
        return true;
    }

    protected virtual void BeforeTakeHud() { }

    /// <summary>Shows and hides the HUD entries for taking the seat.</summary>
    protected abstract void TakeHud();

    protected virtual void OnDriveSwitched(bool on) { }

    protected virtual void AfterTake() { }

    protected virtual void BeforeReleaseHud() { }

    protected abstract void ReleaseHud();

    protected virtual void AfterRelease() { }
}
