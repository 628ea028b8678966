/*
 * Places the camera behind a vehicle in two loops that share the cached rigidbody. Update swaps in
 * the current body when the followed vehicle changes and sets the field of view from speed, while
 * FixedUpdate derives yaw and height from the vehicle and moves the camera. Both do nothing until
 * playerRigid is set and while playerCar is not alive.
 */
using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;

namespace Skirmish.Game.Vehicles;

/// <summary>
/// A chase camera: behind the followed vehicle at a set distance and height, turning with it
/// smoothly, swinging round to the front when it rolls backwards, and widening its view with speed.
/// </summary>
public sealed class VehicleCameraControl : Component
{
    public GameObject? playerCar;
    public Rigidbody? playerRigid;
    public float distance = 10f;
    public float height = 5f;
    public float defaultHeight;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    public float defaultFOV = 60f;
    public float zoomMultiplier = 0.3f;

    private Camera? view;

    protected override void Start()
    {
        view = GetComponent<Camera>();
        if (playerCar.IsAlive()) playerRigid = playerCar!.GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        if (playerRigid is null || !playerCar.IsAlive()) return;
        var current = playerCar!.GetComponent<Rigidbody>();
        if (current != playerRigid && current is not null) playerRigid = current;
        // At the defaults, a speed of 20 gives 60 + 20 * 0.3 = 66.
        if (view is not null) view.fieldOfView = defaultFOV + Speed() * zoomMultiplier;
    }

    protected override void FixedUpdate()
    {
        if (!playerCar.IsAlive() || playerRigid is null) return;
        float dt = Time.deltaTime;
        var car = playerCar!.transform;
        float v = playerRigid.transform.InverseTransformDirection(Velocity()).Z;
        float carYaw = QuaternionMath.ToEuler(car.rotation).Y;
        float wantedYaw = carYaw;
        float wantedHeight = car.position.Y + height;
        // The threshold keeps slow rolling from flipping the view: -1 gives -3 and stays behind,
        // -2 gives -6 and swings to the front.
        if (v * 3f < -5f) wantedYaw = carYaw + 180f;
        float currentYaw = QuaternionMath.ToEuler(transform.rotation).Y;
        // Interpolating as an angle takes the short way across the 0/360 seam.
        float yaw = Mathf.LerpAngle(currentYaw, wantedYaw, rotationDamping * dt);
        float camHeight = Mathf.Lerp(transform.position.Y, wantedHeight, heightDamping * dt);
        var back = Vector3.Transform(Vector3.UnitZ, QuaternionMath.Euler(0f, yaw, 0f)) * distance;
        var p = car.position - back;
        transform.position = new Vector3(p.X, camHeight + defaultHeight, p.Z);
        transform.LookAt(car.position);
    }

    /// <summary>
    /// A kinematic body counts as standing still, so it neither widens the view nor swings the
    /// camera round.
    /// </summary>
    private Vector3 Velocity() => playerRigid!.isKinematic ? Vector3.Zero : playerRigid.velocity;

    private float Speed() => Velocity().Length();
}
