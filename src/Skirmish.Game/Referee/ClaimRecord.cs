using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;
using Skirmish.Game.Combat;
using Skirmish.Game.Player;

namespace Skirmish.Game.Referee;

/// <summary>
/// What the referee keeps of one avatar, enemy or vehicle to judge the claims about it: where its copy
/// was over the last third of a second, the cartridges its weapons have left, the last blow the
/// referee let through, which a death is credited to, and whether an avatar's or a driven vehicle's
/// streamed movement fits what it can do. Added on the referee only.
/// </summary>
public sealed class ClaimRecord : Component
{
    /// <summary>A death is credited to the last blow at most this long before it; older blows credit nobody.</summary>
    public const float KillCreditSeconds = 10f;

    public readonly PositionHistory History = new();

    /// <summary>The avatar's cartridges (null for an enemy).</summary>
    public AmmoLedger? Ammo { get; private set; }

    public int LastBlowActor { get; private set; }
    public string LastBlowName { get; private set; } = "";
    public float LastBlowAt { get; private set; } = float.NegativeInfinity;

    /// <summary>Its death has been credited: an avatar's kill is reported once.</summary>
    public bool DeathCredited;

    /// <summary>The avatar stands again (a bot's comes back in place): its old blows and death are over.</summary>
    public void Revived()
    {
        DeathCredited = false;
        LastBlowActor = 0;
        LastBlowName = "";
        LastBlowAt = float.NegativeInfinity;
    }

    /// <summary>The record of <paramref name="go"/>, added the first time it is asked for.</summary>
    public static ClaimRecord Of(GameObject go) => go.GetComponent<ClaimRecord>() ?? go.AddComponent<ClaimRecord>();

    private PlayerManager? avatar;
    private Vehicles.VehicleSeat? vehicle;
    private Engine.Networking.NetworkView? view;
    private MovementJudge? movement;

    protected override void Awake()
    {
        if (GetComponent<WeaponManager>() is { } wm) Ammo = new AmmoLedger(wm.weapons);
        avatar = GetComponent<PlayerManager>();
        vehicle = GetComponent<Vehicles.VehicleSeat>();
        view = GetComponent<Engine.Networking.NetworkView>();
        if (avatar is not null) movement = new MovementJudge(transform.position, Time.time);
        History.Record(Time.time, transform.position);
    }

    // A vehicle's tuning is set after its seat wakes, so its limits are read here.
    protected override void Start()
    {
        if (vehicle is not null) movement = new MovementJudge(transform.position, Time.time, vehicle.Limits);
    }

    // After the copy's stream has moved it this frame: a refused jump leaves it where it was. A vehicle
    // is judged while a driver streams it; while the referee moves it itself there is nothing to judge.
    protected override void LateUpdate()
    {
        var at = transform.position;
        if (movement is not null)
        {
            if (vehicle is not null && vehicle.IsController) movement.Restart(at, Time.time);
            else
            {
                var allowed = movement.Judge(view, at, Time.time);
                if (allowed != at) transform.position = at = allowed;
            }
        }
        History.Record(Time.time, at);
    }

    /// <summary>The avatar is held back after a refused jump.</summary>
    public bool HeldBack => movement?.Held ?? false;

    /// <summary>A blow the referee let through (or dealt itself).</summary>
    public void NoteBlow(int actor, string name)
    {
        LastBlowActor = actor;
        LastBlowName = name;
        LastBlowAt = Time.time;
    }

    /// <summary>Who a death now is credited to: the last blow within <see cref="KillCreditSeconds"/>, or nobody (actor 0, no name).</summary>
    public (int Actor, string Name) Killer() =>
        Time.time - LastBlowAt <= KillCreditSeconds ? (LastBlowActor, LastBlowName) : (0, "");
}
