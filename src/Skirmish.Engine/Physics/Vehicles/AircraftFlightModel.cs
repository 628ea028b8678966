using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;

namespace Skirmish.Engine.Physics.Vehicles;

/// <summary>
/// A fixed-wing aircraft on its <see cref="Rigidbody"/>: thrust from the throttle, lift from airspeed
/// and angle of attack (lost past the stall angle or below the stall speed), drag that grows with
/// speed and with the air brakes, and roll, pitch and yaw from the control surfaces, whose authority
/// grows with airspeed. Everything acts as accelerations, so the body's mass does not change how it
/// flies. Inputs are set each frame by a control component.
/// </summary>
public sealed class AircraftFlightModel : Component
{
    private Rigidbody? body;
    private float restingDrag;
    private float restingAngularDrag;

    /// <summary>Forward acceleration at full throttle, m/s².</summary>
    public float maxThrust = 9f;
    /// <summary>Lift acceleration per (m/s)² of airspeed per radian of angle of attack, on top of the wing's built-in incidence.</summary>
    public float liftPerSpeedSquared = 0.045f;
    /// <summary>The wing's own incidence in radians: it lifts a little with the body level.</summary>
    public float wingIncidence = 0.07f;
    /// <summary>Past this angle of attack (degrees) the wing stalls and keeps only a fraction of its lift.</summary>
    public float stallAngle = 16f;
    public float stalledLiftFraction = 0.35f;
    /// <summary>Below this airspeed (m/s) the wing is stalled whatever its angle.</summary>
    public float stallSpeed = 14f;
    public float rollEffect = 2.2f;
    public float pitchEffect = 1.4f;
    public float yawEffect = 0.5f;
    /// <summary>How much a bank turns the aircraft (a banked turn).</summary>
    public float bankedTurnEffect = 0.6f;
    /// <summary>
    /// Roll back towards wings level per radian of bank while the roll control is centred (a wing's
    /// dihedral). Without it any bank picked up on the runway or left by the stick stays, and the
    /// banked turn above makes a hands-off aircraft wander off its heading.
    /// </summary>
    public float rollStability = 1.5f;
    /// <summary>How strongly the airflow swings the velocity onto the nose.</summary>
    public float aerodynamicEffect = 0.02f;
    /// <summary>Speed at which the controls reach full authority, m/s.</summary>
    public float fullControlSpeed = 35f;
    /// <summary>Throttle change per second at full throttle input.</summary>
    public float throttleChangeSpeed = 0.4f;
    /// <summary>Linear drag added per m/s of airspeed.</summary>
    public float dragIncreaseFactor = 0.0012f;
    /// <summary>Multiplies the speed-dependent drag while the air brakes are on.</summary>
    public float airBrakesEffect = 3f;
    /// <summary>Linear drag held while parked.</summary>
    public float parkedDrag = 2f;

    /// <summary>Control inputs, -1 to 1: roll right, pitch nose up, yaw right; throttle input raises (+) or lowers (−) the throttle.</summary>
    public float RollInput { get; set; }
    public float PitchInput { get; set; }
    public float YawInput { get; set; }
    public float ThrottleInput { get; set; }
    public bool AirBrakes { get; set; }

    /// <summary>Immobilised: the throttle input is held at −0.5, so throttle and engine power run down to nothing.</summary>
    public bool Immobilized { get; set; }

    /// <summary>Parked: the linear drag is held at <see cref="parkedDrag"/> instead of the speed-dependent drag.</summary>
    public bool Parked { get; set; }

    /// <summary>0 to 1.</summary>
    public float Throttle { get; private set; }
    public float EnginePower => Throttle * maxThrust;
    public float ForwardSpeed { get; private set; }
    /// <summary>Angle of attack in degrees: positive with the airflow from below the nose.</summary>
    public float AngleOfAttack { get; private set; }
    public bool Stalled { get; private set; }
    /// <summary>The lift of the last physics step, m/s².</summary>
    public float LiftAcceleration { get; private set; }
    public float Altitude => transform.position.Y;

    /// <summary>
    /// The fastest this aircraft flies, m/s: straight down at full throttle, where the drag (which grows
    /// with speed) takes all of the thrust and gravity.
    /// </summary>
    public float TopSpeed
    {
        get
        {
            float push = maxThrust + 9.81f, drag = MathF.Max(restingDrag, 0.001f), k = dragIncreaseFactor;
            return k > 0f ? (-drag + MathF.Sqrt(drag * drag + 4f * k * push)) / (2f * k) : push / drag;
        }
    }

    /// <summary>Sets the throttle directly (a test, or a restored state).</summary>
    public void SetThrottle(float value) => Throttle = Mathf.Clamp01(value);

    protected internal override void Awake()
    {
        body = GetComponent<Rigidbody>();
        if (body is null) return;
        restingDrag = body.drag;
        restingAngularDrag = body.angularDrag;
    }

    protected internal override void FixedUpdate()
    {
        if (body is null || body.isKinematic) return;
        float dt = Time.fixedDeltaTime;
        float throttleInput = Immobilized ? -0.5f : Math.Clamp(ThrottleInput, -1f, 1f);
        Throttle = Mathf.Clamp01(Throttle + throttleInput * throttleChangeSpeed * dt);

        var rotation = body.rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var velocity = body.velocity;
        float speed = velocity.Length();
        ForwardSpeed = MathF.Max(0f, Vector3.Dot(velocity, forward));

        float speedDrag = restingDrag + speed * dragIncreaseFactor;
        body.drag = Parked ? parkedDrag : AirBrakes ? speedDrag * airBrakesEffect : speedDrag;
        body.angularDrag = restingAngularDrag + 0.04f * ForwardSpeed + 0.8f;

        // Angle of attack in the plane of symmetry; the airflow comes opposite to the velocity.
        float vUp = Vector3.Dot(velocity, up), vFwd = Vector3.Dot(velocity, forward);
        float alpha = ForwardSpeed > 0.5f ? MathF.Atan2(-vUp, vFwd) : 0f;
        AngleOfAttack = alpha * Mathf.Rad2Deg;
        Stalled = ForwardSpeed < stallSpeed || MathF.Abs(AngleOfAttack) > stallAngle;

        // Lift is perpendicular to the airflow, in the plane of the wing's up and the flow.
        float cl = Math.Clamp(alpha + wingIncidence, -0.4f, 0.4f);
        if (Stalled) cl *= stalledLiftFraction * Mathf.Clamp01(ForwardSpeed / MathF.Max(stallSpeed, 0.1f));
        var flow = speed > 0.1f ? velocity / speed : forward;
        var liftDir = Vector3.Cross(flow, right);
        if (liftDir.LengthSquared() > 1e-6f) liftDir = Vector3.Normalize(liftDir);
        LiftAcceleration = cl * ForwardSpeed * ForwardSpeed * liftPerSpeedSquared;
        body.AddForce(liftDir * LiftAcceleration, ForceMode.Acceleration);

        body.AddForce(forward * EnginePower, ForceMode.Acceleration);

        // The airflow pulls the velocity round towards the nose (a wing is not a brick).
        if (speed > 1f)
        {
            float aero = Vector3.Dot(forward, flow);
            aero *= aero;
            var wanted = forward * speed;
            var newVelocity = Vector3.Lerp(velocity, wanted, Mathf.Clamp01(aero * ForwardSpeed * aerodynamicEffect * dt));
            body.velocity = newVelocity;
        }

        // Control surfaces: authority grows with airspeed; a bank turns the aircraft.
        float authority = Mathf.Clamp01(ForwardSpeed / MathF.Max(fullControlSpeed, 0.1f));
        float bank = MathF.Asin(Math.Clamp(-right.Y, -1f, 1f));
        float rollInput = Math.Clamp(RollInput, -1f, 1f);
        // Upside down the wings are levelled the other way round; the control alone keeps it there.
        float levelling = up.Y > 0f ? bank * rollStability * (1f - MathF.Abs(rollInput)) : 0f;
        float roll = rollInput * rollEffect - levelling;
        float pitch = Math.Clamp(PitchInput, -1f, 1f) * pitchEffect;
        float yaw = Math.Clamp(YawInput, -1f, 1f) * yawEffect + bank * bankedTurnEffect;
        // A stalled wing drops the nose.
        if (Stalled && ForwardSpeed > 3f) pitch -= 0.6f;
        var angular = right * (-pitch) + Vector3.UnitY * yaw + forward * (-roll);
        body.AddTorque(angular * authority * 2.5f, ForceMode.Acceleration);
    }
}
