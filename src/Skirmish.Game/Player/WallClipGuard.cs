using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;
using Skirmish.Game.Core;

namespace Skirmish.Game.Player;

/// <summary>
/// Keeps the rig's camera in front of walls: pulls it in quickly when something comes between the
/// pivot and the camera, lets it return slowly, and applies the aiming offset. Avatars never count
/// as walls. With little room behind the pivot the camera also rises and looks down at it, so a
/// soldier backed against a wall is seen from above instead of from inside his head.
/// </summary>
public sealed class WallClipGuard : Component
{
    private const int MaxHits = 32;

    /// <summary>Free room behind the pivot, in metres, below which the camera starts to rise.</summary>
    public const float LiftStart = 1.5f;

    /// <summary>Highest the camera rises above the pivot, in metres, when the wall is right behind it.</summary>
    public const float MaxLift = 1.4f;

    /// <summary>Gap the camera keeps from a wall closer than the closest distance, so it never ends behind it.</summary>
    private const float WallGap = 0.1f;

    public float clipMoveTime = 0.05f;
    public float returnTime = 0.4f;
    public float sphereCastRadius = 0.1f;
    public float closestDistance = 0.5f;
    public string dontClipTag = Names.Tags.Player;
    public bool protecting;
    public CameraOrbitMy? camera_orbit;

    private Transform? cam;
    private LookRig? look;
    private Transform? pivot;
    private float originalDist;
    private float moveVelocity;
    private float currentDist;
    private float lift;
    private float liftVelocity;
    private readonly Collider[] overlaps = new Collider[MaxHits];
    private readonly RaycastHit[] hits = new RaycastHit[MaxHits];

    public float CurrentDistance => currentDist;
    public float RestDistance => originalDist;
    public float CurrentLift => lift;

    protected override void Start()
    {
        cam = GetComponentInChildren<Camera>(true)?.transform;
        pivot = cam?.parent;
        look = GetComponent<LookRig>();
        if (cam is null) return;
        originalDist = cam.localPosition.Length();
        currentDist = originalDist;
    }

    protected override void LateUpdate()
    {
        if (cam is null || pivot is null) return;
        float target = originalDist;
        var forward = pivot.forward;
        var origin = pivot.position + forward * sphereCastRadius;
        var ray = new Ray(origin, -forward);
        int n = Physics.OverlapSphereNonAlloc(origin, sphereCastRadius, overlaps, Physics.DefaultRaycastLayers);
        bool intersecting = false;
        for (int i = 0; i < n; i++)
        {
            var c = overlaps[i];
            overlaps[i] = null!;
            if (!intersecting && Blocks(c)) intersecting = true;
        }
        int count;
        if (intersecting)
        {
            ray = new Ray(origin + forward * sphereCastRadius, -forward);
            count = Physics.RaycastNonAlloc(ray, hits, originalDist - sphereCastRadius);
        }
        else count = Physics.SphereCastNonAlloc(ray, sphereCastRadius, hits, originalDist + sphereCastRadius);

        float nearest = float.PositiveInfinity;
        protecting = false;
        for (int i = 0; i < count; i++)
        {
            var hit = hits[i];
            hits[i] = default;
            if (hit.distance >= nearest || !Blocks(hit.collider)) continue;
            nearest = hit.distance;
            target = -pivot.InverseTransformPoint(hit.point).Z;
            protecting = true;
        }
        target = MathF.Min(target, ClearFromBody(target));

        float dt = Time.deltaTime;
        float offset = camera_orbit?.cameraPositionOffset_current ?? 0f;
        float smoothTime = currentDist > target ? clipMoveTime : returnTime;
        currentDist = Mathf.SmoothDamp(currentDist, target - offset, ref moveVelocity, smoothTime, dt);
        // The closest distance must not put the camera behind a wall that is closer still.
        float closest = protecting ? MathF.Min(closestDistance, MathF.Max(target - WallGap, 0.05f)) : closestDistance;
        currentDist = Mathf.Clamp(currentDist, closest, originalDist);

        float liftGoal = protecting ? MaxLift * Mathf.Clamp01((LiftStart - target) / LiftStart) : 0f;
        if (liftGoal > 0f) liftGoal = MathF.Min(liftGoal, HeadRoom(pivot.position, liftGoal));
        lift = Mathf.SmoothDamp(lift, liftGoal, ref liftVelocity, lift < liftGoal ? clipMoveTime : returnTime, dt);
        if (lift < 1e-3f) lift = 0f;
        cam.localPosition = new Vector3(0f, lift, -currentDist);
        cam.localRotation = lift > 0f ? QuaternionMath.Euler(MathF.Atan2(lift, currentDist) * Mathf.Rad2Deg, 0f, 0f) : Quaternion.Identity;
    }

    // The pivot sits over the shoulder, so a corner can hide the soldier from a camera that the pivot
    // still sees. Sweep from the soldier's centre line to the camera too and pull in by the same share.
    private float ClearFromBody(float target)
    {
        // From the soldier himself: the rig trails a running avatar by a few tenths of a metre.
        var body = look?.target is { } t && !t.gameObject.IsDestroyed ? t.position : transform.position;
        var from = body + Vector3.UnitY * pivot!.localPosition.Y;
        var to = pivot.TransformPoint(new Vector3(0f, 0f, -target));
        var line = to - from;
        float length = line.Length();
        if (length < 1e-3f) return target;
        int count = Physics.SphereCastNonAlloc(new Ray(from, line / length), sphereCastRadius, hits, length);
        float nearest = length;
        for (int i = 0; i < count; i++)
        {
            var hit = hits[i];
            hits[i] = default;
            if (hit.distance < nearest && Blocks(hit.collider)) nearest = hit.distance;
        }
        if (nearest >= length) return target;
        protecting = true;
        return target * nearest / length;
    }

    // How far the camera may rise above the pivot before something overhead stops it.
    private float HeadRoom(Vector3 from, float wanted)
    {
        int n = Physics.RaycastNonAlloc(new Ray(from, Vector3.UnitY), hits, wanted + sphereCastRadius);
        float room = wanted;
        for (int i = 0; i < n; i++)
        {
            var hit = hits[i];
            hits[i] = default;
            if (Blocks(hit.collider)) room = MathF.Min(room, MathF.Max(0f, hit.distance - sphereCastRadius));
        }
        return room;
    }

    private bool Blocks(Collider? c)
    {
        if (c is null || c.IsDestroyed || c.isTrigger) return false;
        var body = c.attachedRigidbody;
        return body is null || !body.CompareTag(dontClipTag);
    }
}
