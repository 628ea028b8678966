using System.Numerics;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Input;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Net.Client;

namespace Skirmish.Game.Vehicles;

/// <summary>
/// The car: motor torque on the driven wheels with a speed limit that drops while reversing,
/// steering of the front wheels, the handbrake on all four, the engine pitch from the gear table,
/// and visible wheels that follow the colliders on every client. Its steering streams so that remote
/// copies turn their front wheels too.
/// </summary>
public sealed class CarControlCS : VehicleSeat, IStreamObserver
{
    /// <summary>
    /// Turns a velocity into miles per hour, the unit in which currentSpeed is compared with
    /// maxSpeed, maxReverseSpeed and GearRatio: 20 m/s gives about 44.7.
    /// </summary>
    public const float MphPerMetrePerSecond = 2.2369363f;

    public bool carOccupied;
    public NetPlayer? playerInCar;

    public WC wheels = new();
    public WT tires = new();
    public List<WheelCollider> extraWheels = new();
    public List<Transform> extraWheelObjects = new();
    public Skirmish.Game.Vehicles.DriveType DriveTrain = Skirmish.Game.Vehicles.DriveType.RWD;
    public Vector3 centerOfGravity;
    public float maxTorque = 1000f;
    public float maxReverseSpeed = 50f;
    public float handBrakeTorque = 500f;
    public float maxSteer = 25f;
    public bool mobileInput = true;
    /// <summary>
    /// Speeds at which gears begin, in the unit of currentSpeed. They must rise strictly, because
    /// EngineAudio divides by the gap between neighbours. The last entry only closes the top band,
    /// so fewer than two entries leave pitch and gear untouched.
    /// </summary>
    public List<float> GearRatio = new();
    public bool reversing;
    public float currentSpeed;
    public float maxSpeed = 150f;
    public int gear;
    public Vector3 localCurrentSpeed;

    /// <summary>The engine sound; its volume is 1 while driven and 0 after.</summary>
    public AudioSource? engineAudio;

    public override bool Occupied { get => carOccupied; protected set => carOccupied = value; }
    protected override NetPlayer? SeatedPlayer { get => playerInCar; set => playerInCar = value; }
    protected override string EnterButton => Names.Hud.CarKeys;
    protected override string LeaveButton => Names.Hud.LeaveCar;
    protected override string TakenCall => Names.Rpc.carTaken;
    protected override string FreeCall => Names.Rpc.carFree;

    protected override string Kind => "car";

    // The motor stops pulling at its speed limit.
    protected override (float Across, float Up) TopSpeeds => (maxSpeed / MphPerMetrePerSecond, maxSpeed / MphPerMetrePerSecond);

    protected override void Start()
    {
        canDrive = false;
        // A source that is already assigned is kept; with none here either, every sound step is
        // skipped.
        engineAudio ??= GetComponent<AudioSource>();
    }

    /// <summary>The enter button: takes the seat.</summary>
    public void GetInCar() => GetIn();

    /// <summary>The leave button: releases the seat.</summary>
    public void GetOutCar() => GetOut();

    [RemoteCallable(From = Sender.Master)]
    public void carTaken() => SetOccupiedFlag(true);

    [RemoteCallable(From = Sender.Master)]
    public void carFree() => SetOccupiedFlag(false);

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (canDrive && Body is { } rb)
        {
            if (rb.centerOfMass != centerOfGravity) rb.centerOfMass = centerOfGravity;
            if (mobileInput)
                Drive(Stronger(VirtualInput.GetAxis(Names.Inputs.Vertical), VirtualInput.GetAxis(Names.Inputs.Throttle)), VirtualInput.GetAxis(Names.Inputs.Horizontal), VirtualInput.GetButton(Names.Inputs.Jump));
            else
                Drive(Stronger(Input.GetAxis(Names.Inputs.Vertical), Input.GetAxis(Names.Inputs.Throttle)), Input.GetAxis(Names.Inputs.Horizontal), Input.GetButton(Names.Inputs.Jump));
            var v = rb.velocity;
            currentSpeed = v.Length() * MphPerMetrePerSecond;
            localCurrentSpeed = transform.InverseTransformDirection(v);
            EngineAudio();
        }
        AlignWheels();
    }

    // The keys or the stick, or the pad's triggers: whichever the driver pushes further.
    private static float Stronger(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    /// <summary>One drive step: throttle and steering from -1 to 1, the handbrake held or not.</summary>
    public void Drive(float throttle, float steering, bool handbrake)
    {
        // reversing still holds the result of the previous call here, since it is worked out
        // further down.
        float limit = reversing ? maxReverseSpeed : maxSpeed;
        // The limit is a plain cut: with maxSpeed 150, a speed of 149 gets full torque and 150
        // gets none until the car slows again.
        float factor = currentSpeed < limit ? 1f : 0f;
        float torque = factor * maxTorque * throttle;
        // One of the driven wheels, whose rpm helps to tell reversing from merely sliding
        // backwards.
        WheelCollider? reference;
        switch (DriveTrain)
        {
            case Skirmish.Game.Vehicles.DriveType.FWD:
                SetMotor(wheels.wheelFL, torque);
                SetMotor(wheels.wheelFR, torque);
                reference = wheels.wheelFL;
                break;
            case Skirmish.Game.Vehicles.DriveType.AWD:
                SetMotor(wheels.wheelFL, torque);
                SetMotor(wheels.wheelFR, torque);
                SetMotor(wheels.wheelRL, torque);
                SetMotor(wheels.wheelRR, torque);
                reference = wheels.wheelRL;
                break;
            default:
                SetMotor(wheels.wheelRR, torque);
                SetMotor(wheels.wheelRL, torque);
                reference = wheels.wheelRL;
                break;
        }
        // Needs both backward motion and a wheel not turning forward at 10 rpm or more. At Z -2
        // and -50 rpm the next call uses maxReverseSpeed; at Z -2 and 40 rpm, wheels spinning
        // forward while the car rolls back, maxSpeed still applies. A missing wheel counts as 0
        // rpm, so the motion alone decides.
        reversing = localCurrentSpeed.Z < -0.1f && (reference?.rpm ?? 0f) < 10f;
        float steer = maxSteer * steering;
        if (wheels.wheelFL is not null) wheels.wheelFL.steerAngle = steer;
        if (wheels.wheelFR is not null) wheels.wheelFR.steerAngle = steer;
        // Written on every call, so letting go of the handbrake clears the torque again.
        float brake = handbrake ? handBrakeTorque : 0f;
        SetBrake(wheels.wheelFL, brake);
        SetBrake(wheels.wheelFR, brake);
        SetBrake(wheels.wheelRL, brake);
        SetBrake(wheels.wheelRR, brake);
    }

    /// <summary>
    /// The engine pitch climbs through each gear's speed band and starts higher in each gear. It
    /// follows the speed while this client drives the car.
    /// </summary>
    public void EngineAudio()
    {
        if (engineAudio is null) return;
        // Kept from the previous call, so on the step of a gear change the pitch offset still
        // belongs to the old gear.
        int before = gear;
        // Each band already reached overwrites the pitch, so the highest one wins. With entries
        // 10, 40, 80, speed 50 and gear 1, the pass for i = 1 gives (50 - 40) / 40 + 2 * 0.3 =
        // 0.85. Below the first entry the loop does not run, and the last pitch and gear stay.
        for (int i = 0; i < GearRatio.Count - 1 && GearRatio[i] <= currentSpeed; i++)
        {
            float low = i == 0 ? 0f : GearRatio[i];
            float high = GearRatio[i + 1];
            engineAudio.pitch = (currentSpeed - low) / (high - low) + (before + 1) * 0.3f;
            gear = i;
        }
    }

    public void AlignWheels()
    {
        Align(wheels.wheelFL, tires.wheelFL);
        Align(wheels.wheelFR, tires.wheelFR);
        Align(wheels.wheelRL, tires.wheelRL);
        Align(wheels.wheelRR, tires.wheelRR);
        // Pairs the two lists by index and stops at the shorter one. Unlike the four main wheels,
        // these also take the collider's position.
        for (int k = 0; k < extraWheels.Count && k < extraWheelObjects.Count; k++)
        {
            extraWheels[k].GetWorldPose(out var p, out var r);
            extraWheelObjects[k].SetPositionAndRotation(p, r);
        }
    }

    public void OnSerializeView(NetStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Write(wheels.wheelFL?.steerAngle ?? 0f);
            return;
        }
        float steer = stream.ReadFloat();
        // NaN has to be refused here because Math.Clamp would let it through to the colliders.
        if (stream.Failed || !float.IsFinite(steer)) return;
        // maxSteer must not be negative: Math.Clamp throws when its lower bound exceeds the upper.
        steer = Math.Clamp(steer, -maxSteer, maxSteer);
        if (wheels.wheelFL is not null) wheels.wheelFL.steerAngle = steer;
        if (wheels.wheelFR is not null) wheels.wheelFR.steerAngle = steer;
    }

    private static void Align(WheelCollider? collider, Transform? visible)
    {
        if (collider is null || visible is null) return;
        collider.GetWorldPose(out _, out var rotation);
        visible.rotation = rotation;
    }

    private static void SetMotor(WheelCollider? w, float torque)
    {
        if (w is not null) w.motorTorque = torque;
    }

    private static void SetBrake(WheelCollider? w, float torque)
    {
        if (w is not null) w.brakeTorque = torque;
    }

    protected override void TakeHud()
    {
        var canvas = VehicleHud.Canvas();
        void Set(string n, bool on) => FindObject.Find(canvas, n)?.SetActive(on);
        Set(Names.Hud.JoyStick, true);
        Set(Names.Hud.CarKeys, false);
        Set(Names.Hud.PlaneKeys, false);
        Set(Names.Hud.HeliKeys, false);
        Set(Names.Hud.SniperPanel, false);
        Set(Names.Hud.SniperAim, false);
        Set(Names.Hud.LeaveCar, true);
        Set(Names.Hud.Break, true);
        VehicleHud.SetOnFootControls(false);
    }

    protected override void ReleaseHud()
    {
        var canvas = VehicleHud.Canvas();
        FindObject.Find(canvas, Names.Hud.CarKeys)?.SetActive(true);
        FindObject.Find(canvas, Names.Hud.LeaveCar)?.SetActive(false);
        FindObject.Find(canvas, Names.Hud.Break)?.SetActive(false);
        VehicleHud.SetOnFootControls(true);
    }

    protected override void AfterTake()
    {
        if (engineAudio is not null) engineAudio.volume = 1f;
    }

    protected override void AfterRelease()
    {
        if (engineAudio is not null) engineAudio.volume = 0f;
        // The wheels keep their brakes and steering as the driver left them, but no car drives on by itself.
        SetMotor(wheels.wheelFL, 0f);
        SetMotor(wheels.wheelFR, 0f);
        SetMotor(wheels.wheelRL, 0f);
        SetMotor(wheels.wheelRR, 0f);
    }
}
