using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;
using Skirmish.Game.Core;

namespace Skirmish.Game.Vehicles;

/// <summary>
/// A chase camera: behind the followed vehicle at a set distance and height, turning with it
/// smoothly, swinging round to the front when it rolls backwards, and widening its view with speed.
/// Something solid between the vehicle and that spot (a lamp post, a wall) pulls the camera in
/// front of it, so the lens never ends inside a collider; the smoothing goes on from the spot it
/// would have had, so it springs back as soon as the way is clear.
/// </summary>
public sealed class VehicleCameraControl : Component
{
    /// <summary>Radius kept free around the lens, in metres.</summary>
    public const float Clearance = 0.3f;

    /// <summary>Height above the vehicle's origin from which the way to the camera is checked.</summary>
    public const float FocusHeight = 1f;

    private const int MaxHits = 32;

    public GameObject? playerCar;
    public Rigidbody? playerRigid;
    public float distance = 10f;
    public float height = 5f;
    public float defaultHeight;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    public float defaultFOV = 60f;
    public float zoomMultiplier = 0.3f;

    /// <summary>The view at rest is the player's field-of-view setting (60 by default) instead of <see cref="defaultFOV"/>.</summary>
    public bool useFieldOfViewSetting = true;

    private Camera? view;
    private readonly RaycastHit[] hits = new RaycastHit[MaxHits];
    private float freeHeight = float.NaN;

    /// <summary>True while something solid keeps the camera closer than its distance.</summary>
    public bool Obstructed { get; private set; }

    protected override void Start()
    {
        view = GetComponent<Camera>();
        if (playerCar.IsAlive()) playerRigid = playerCar!.GetComponent<Rigidbody>();
    }

    protected override void OnEnable() => freeHeight = float.NaN;

    protected override void Update()
    {
        if (playerRigid is null || !playerCar.IsAlive()) return;
        var current = playerCar!.GetComponent<Rigidbody>();
        if (current != playerRigid && current is not null) playerRigid = current;
        float rest = useFieldOfViewSetting ? Settings.GameSettings.Current.FieldOfView : defaultFOV;
        if (view is not null) view.fieldOfView = rest + Speed() * zoomMultiplier;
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
        if (v * 3f < -5f) wantedYaw = carYaw + 180f;
        float currentYaw = QuaternionMath.ToEuler(transform.rotation).Y;
        float yaw = Mathf.LerpAngle(currentYaw, wantedYaw, rotationDamping * dt);
        // The height smoothing runs on the unobstructed spot, as if nothing had pulled the camera in.
        if (float.IsNaN(freeHeight)) freeHeight = transform.position.Y;
        float camHeight = Mathf.Lerp(freeHeight, wantedHeight, heightDamping * dt);
        var back = Vector3.Transform(Vector3.UnitZ, QuaternionMath.Euler(0f, yaw, 0f)) * distance;
        var p = car.position - back;
        var wanted = new Vector3(p.X, camHeight + defaultHeight, p.Z);
        freeHeight = wanted.Y;
        transform.position = Clear(car, wanted);
        transform.LookAt(car.position);
    }

    // Sweeps a sphere from just above the vehicle to the wanted spot; the first solid thing that is
    // not the vehicle itself (or an avatar walking past) stops the camera in front of it.
    private Vector3 Clear(Transform car, Vector3 wanted)
    {
        var focus = car.position + Vector3.UnitY * FocusHeight;
        var line = wanted - focus;
        float length = line.Length();
        Obstructed = false;
        if (length < 1e-3f) return wanted;
        var dir = line / length;
        int n = Physics.SphereCastNonAlloc(new Ray(focus, dir), Clearance, hits, length, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        float nearest = length;
        for (int i = 0; i < n; i++)
        {
            var hit = hits[i];
            hits[i] = default;
            if (hit.distance < nearest && Blocks(hit.collider, car)) nearest = hit.distance;
        }
        if (nearest >= length) return wanted;
        Obstructed = true;
        return focus + dir * nearest;
    }

    private bool Blocks(Collider? c, Transform car)
    {
        if (c is null || c.IsDestroyed || c.isTrigger) return false;
        var body = c.attachedRigidbody;
        if (body == playerRigid || c.transform.IsChildOf(car)) return false;
        return body is null || !body.CompareTag(Names.Tags.Player);
    }

    /// <summary>
    /// A kinematic body counts as standing still, so it neither widens the view nor swings the
    /// camera round.
    /// </summary>
    private Vector3 Velocity() => playerRigid!.isKinematic ? Vector3.Zero : playerRigid.velocity;

    private float Speed() => Velocity().Length();
}
