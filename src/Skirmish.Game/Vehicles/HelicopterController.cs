using System.Numerics;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;
using Skirmish.Game.Core;
using Skirmish.Net.Client;

namespace Skirmish.Game.Vehicles;

/// <summary>
/// The helicopter and its own flight model: the up and down buttons set an engine force whose lift
/// fades with height, forward input pushes and tilts the body, left and right turn it, and a ground
/// check keeps the direction buttons from acting on the ground. The engine force streams so remote
/// copies spin their rotors.
/// </summary>
public sealed class HelicopterController : VehicleSeat, IStreamObserver
{
    public bool heliOccupied;
    public NetPlayer? playerInHeli;

    public AudioSource? HelicopterSound;
    public Rigidbody? HelicopterModel;
    public RotorAnimator? MainRotorController;
    public RotorAnimator? SubRotorController;
    public float TurnForce = 3f;
    public float ForwardForce = 10f;
    public float ForwardTiltForce = 20f;
    public float TurnTiltForce = 30f;
    public float EffectiveHeight = 100f;
    public float turnTiltForcePercent = 1.5f;
    public float turnForcePercent = 1.3f;
    public GameObject? GroundCheck;
    public float _engineForce;
    /// <summary>
    /// Smoothed stick position, each axis from -1 to 1; Y is forward and back.
    /// </summary>
    public Vector2 hMove;
    /// <summary>
    /// Current lean in degrees, eased towards hMove by TiltProcess: X is roll and Y is pitch.
    /// </summary>
    public Vector2 hTilt;
    public float hTurn;
    public bool IsOnGround = true;

    /// <summary>
    /// Assigning through the property also sets the sound's pitch, which a direct write to
    /// _engineForce does not. A force of 20 gives pitch 0.5, and from 48 upwards it stays at 1.2,
    /// while the force itself is stored unclamped.
    /// </summary>
    public float EngineForce
    {
        get => _engineForce;
        set
        {
            if (HelicopterSound is not null) HelicopterSound.pitch = Math.Clamp(value / 40f, 0f, 1.2f);
            _engineForce = value;
        }
    }

    public override bool Occupied { get => heliOccupied; protected set => heliOccupied = value; }
    protected override NetPlayer? SeatedPlayer { get => playerInHeli; set => playerInHeli = value; }
    protected override string EnterButton => Names.Hud.HeliKeys;
    protected override string LeaveButton => Names.Hud.LeaveHeli;
    protected override string TakenCall => Names.Rpc.heliTaken;
    protected override string FreeCall => Names.Rpc.heliFree;

    /// <summary>The enter button: takes the seat.</summary>
    public void GetInHeli() => GetIn();

    /// <summary>The leave button: releases the seat.</summary>
    public void GetOutHeli() => GetOut();

    [RemoteCallable(From = Sender.Master)]
    public void heliTaken() => SetOccupiedFlag(true);

    [RemoteCallable(From = Sender.Master)]
    public void heliFree() => SetOccupiedFlag(false);

    protected override string Kind => "helicopter";

    /// <summary>
    /// Across: the rotor's forward push and a hover's lift tilted fully forward and sideways at once,
    /// against the body's drag. Up has no bound of its tuning: the lift grows for as long as the pilot
    /// holds "up" (it fades only towards the effective height), so a climb is not judged.
    /// </summary>
    protected override (float Across, float Up) TopSpeeds
    {
        get
        {
            float drag = MathF.Max(HelicopterModel?.drag ?? 0f, 0.01f);
            float forward = MathF.Tan(ForwardTiltForce * MathF.PI / 180f), side = MathF.Tan(TurnTiltForce * MathF.PI / 180f);
            float push = ForwardForce + 9.81f * MathF.Sqrt(forward * forward + side * side);
            return (push / drag, float.PositiveInfinity);
        }
    }

    protected override void Start() => GroundCheck = FindObject.Find(gameObject, Names.VehicleParts.GroundCheck);

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (!canDrive || HelicopterModel is null) return;
        float step = Time.fixedDeltaTime;
        // With no ground check object or no IsInsideObject on it, the helicopter counts as
        // airborne and the direction buttons work.
        IsOnGround = GroundCheck?.GetComponent<IsInsideObject>()?.InsideObject ?? false;
        if (MainRotorController is not null) MainRotorController.speed = EngineForce * 80f;
        if (SubRotorController is not null) SubRotorController.speed = EngineForce * 40f;
        // Without a button the stick drifts back towards 0 by one time step per physics step, so a
        // full deflection takes about one second to fade. Forward and back below replace this
        // drift.
        float dy = hMove.Y > 0f ? -step : hMove.Y < 0f ? step : 0f;
        float dx = hMove.X > 0f ? -step : hMove.X < 0f ? step : 0f;
        // Changes per physics step, not per second: 100 steps of climbing from 0 add 10.
        // Descending is slightly faster and stops at 0, so 0.05 becomes 0, not -0.07.
        if (ControlPanel.up) EngineForce += 0.1f;
        if (ControlPanel.down)
        {
            EngineForce -= 0.12f;
            if (EngineForce < 0f) EngineForce = 0f;
        }
        float mass = HelicopterModel.mass;
        var model = HelicopterModel.transform;
        if (ControlPanel.forward)
        {
            // On the ground a held direction button ends the whole step, so lift, movement and
            // tilt are skipped too. The engine force has already changed by then, which is why the
            // up and down flags are handled first.
            if (IsOnGround) return;
            dy = step;
        }
        if (ControlPanel.back)
        {
            if (IsOnGround) return;
            // Runs after the forward case, so back wins when both flags are set.
            dy = -step;
        }
        if (ControlPanel.right)
        {
            if (IsOnGround) return;
            // Turning weakens as the stick moves away from the centre: with turnForcePercent 1.3
            // the factor is 1.3 at rest and 0.3 at full forward. Scaling by mass keeps the effect
            // alike for light and heavy bodies.
            HelicopterModel.AddTorque(model.up * (turnForcePercent - MathF.Abs(hMove.Y)) * mass);
        }
        if (ControlPanel.left)
        {
            if (IsOnGround) return;
            HelicopterModel.AddTorque(-model.up * (turnForcePercent - MathF.Abs(hMove.Y)) * mass);
        }
        hMove = new Vector2(Math.Clamp(hMove.X + dx, -1f, 1f), Math.Clamp(hMove.Y + dy, -1f, 1f));
        LiftProcess();
        MoveProcess();
        TiltProcess();
    }

    public void LiftProcess()
    {
        if (HelicopterModel is null) return;
        // Falls from 1 at height 0 to 0 at EffectiveHeight, which thereby acts as a ceiling: at
        // height 25 of 100 the factor is 0.75, so a force of 20 lifts with 15. Heights below 0 are
        // clamped to 1. EffectiveHeight must not be 0.
        float heightFactor = 1f - Mathf.Clamp01(HelicopterModel.transform.position.Y / EffectiveHeight);
        float lift = EngineForce * heightFactor;
        HelicopterModel.AddForce(HelicopterModel.transform.up * lift * HelicopterModel.mass);
    }

    public void MoveProcess()
    {
        if (HelicopterModel is null) return;
        float step = Time.fixedDeltaTime;
        // Blends in the turn reduction as forward input grows. For hMove.X = 1 and
        // turnTiltForcePercent 1.5, t is 1 at hMove.Y = 0 and 0.5 at hMove.Y = 1.
        float t = Mathf.Lerp(hMove.X, hMove.X * (turnTiltForcePercent - MathF.Abs(hMove.Y)), MathF.Max(0f, hMove.Y));
        hTurn = Mathf.Lerp(hTurn, TurnForce * t, step * TurnForce);
        var model = HelicopterModel.transform;
        HelicopterModel.AddTorque(model.up * hTurn * HelicopterModel.mass);
        // Pushes only for forward input. A negative hMove.Y adds nothing here and acts through the
        // tilt, which leans the lift.
        HelicopterModel.AddForce(model.forward * MathF.Max(0f, hMove.Y * ForwardForce * HelicopterModel.mass));
    }

    public void TiltProcess()
    {
        if (HelicopterModel is null) return;
        float dt = Time.deltaTime;
        hTilt = new Vector2(Mathf.Lerp(hTilt.X, hMove.X * TurnTiltForce, dt), Mathf.Lerp(hTilt.Y, hMove.Y * ForwardTiltForce, dt));
        var model = HelicopterModel.transform;
        // Yaw is read back from the body so that the turning done by torque survives. Pitch and
        // roll are replaced by hTilt, so whatever physics did to them is discarded on each step.
        float yaw = QuaternionMath.ToEuler(model.localRotation).Y;
        model.localRotation = QuaternionMath.Euler(hTilt.Y, yaw, -hTilt.X);
    }

    public void OnSerializeView(NetStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Write(_engineForce);
            return;
        }
        float force = stream.ReadFloat();
        // Math.Clamp passes NaN through, so it has to be refused before the clamp.
        if (stream.Failed || !float.IsFinite(force)) return;
        // Remote copies only animate: rotor spin and engine pitch follow the pilot's engine force.
        force = Math.Clamp(force, 0f, 500f);
        _engineForce = force;
        // No separate flag is sent: a force of 0, which AfterRelease sets, is what stops the
        // rotors on other clients.
        bool flown = force > 0f;
        SetRotors(flown, force);
    }

    /// <summary>
    /// Uses the same factors, 80 for the main rotor and 40 for the tail, as FixedUpdate does for
    /// the pilot; change them together so both views match.
    /// </summary>
    private void SetRotors(bool drive, float force)
    {
        if (MainRotorController is not null) { MainRotorController.drive = drive; MainRotorController.speed = force * 80f; }
        if (SubRotorController is not null) { SubRotorController.drive = drive; SubRotorController.speed = force * 40f; }
    }

    /// <summary>
    /// Sets only whether the rotors are driven; their speed comes from FixedUpdate while this
    /// client flies.
    /// </summary>
    protected override void OnDriveSwitched(bool on)
    {
        if (MainRotorController is not null) MainRotorController.drive = on;
        if (SubRotorController is not null) SubRotorController.drive = on;
    }

    protected override void TakeHud()
    {
        var canvas = VehicleHud.Canvas();
        void Set(string n, bool on) => FindObject.Find(canvas, n)?.SetActive(on);
        Set(Names.Hud.JoyStick, false);
        Set(Names.Hud.CarKeys, false);
        Set(Names.Hud.PlaneKeys, false);
        Set(Names.Hud.HeliKeys, false);
        Set(Names.Hud.SniperPanel, false);
        Set(Names.Hud.SniperAim, false);
        Set(Names.Hud.LeaveHeli, true);
        Set(Names.Hud.HeliControls, true);
        VehicleHud.SetOnFootControls(false);
    }

    protected override void ReleaseHud()
    {
        var canvas = VehicleHud.Canvas();
        void Set(string n, bool on) => FindObject.Find(canvas, n)?.SetActive(on);
        Set(Names.Hud.JoyStick, true);
        Set(Names.Hud.HeliKeys, true);
        Set(Names.Hud.LeaveHeli, false);
        Set(Names.Hud.HeliControls, false);
        VehicleHud.SetOnFootControls(true);
    }

    protected override void AfterTake()
    {
        if (HelicopterSound is not null) HelicopterSound.volume = 0.7f;
        // The locks set on release must go first, as flying needs pitch and roll.
        if (Body is { } rb) rb.constraints = RigidbodyConstraints.None;
    }

    protected override void AfterRelease()
    {
        if (HelicopterSound is not null) HelicopterSound.volume = 0f;
        if (MainRotorController is not null) MainRotorController.speed = 0f;
        if (SubRotorController is not null) SubRotorController.speed = 0f;
        // Goes through the property so that the sound's pitch drops to 0 as well.
        EngineForce = 0f;
        HelicopterModel?.AddForce(-(HelicopterModel.transform.up));
        // Keeps an empty helicopter from tipping over; rotation about the vertical axis stays
        // free.
        if (Body is { } rb) rb.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
    }
}
