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
/// as walls. With little room behind the pivot the camera also slides along the wall, up and then
/// sideways, and looks at the soldier, far enough to keep <see cref="MinViewDistance"/> from the pivot;
/// where a ceiling and corners stop that and the lens still ends closer than
/// <see cref="SeeThroughDistance"/> to the soldier's head, the soldier is not drawn for this player
/// until there is room again. The first frame takes its place at once, so a camera
/// made beside a vehicle or a wall never starts inside it.
/// </summary>
public sealed class WallClipGuard : Component
{
    private const int MaxHits = 32;

    /// <summary>Free room behind the pivot, in metres, below which the camera starts to rise.</summary>
    public const float LiftStart = 1.5f;

    /// <summary>Highest the camera rises above where the wall stops it, in metres.</summary>
    public const float MaxLift = 1.8f;

    /// <summary>Distance from the pivot the camera keeps by rising when a wall pulls it in closer.</summary>
    public const float MinViewDistance = 1.4f;

    /// <summary>Closer than this to the pivot or the head the soldier is drawn see-through (not at all) for this player.</summary>
    public const float SeeThroughDistance = 1.2f;

    /// <summary>Farthest the camera slides sideways along a wall, in metres.</summary>
    public const float MaxSlide = 1.5f;

    private const float HeadHeight = 1.65f;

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
    private float slide;
    private float slideVelocity;
    private readonly Collider[] overlaps = new Collider[MaxHits];
    private readonly RaycastHit[] hits = new RaycastHit[MaxHits];
    private readonly List<Renderer> hidden = new();
    private bool placed;

    public float CurrentDistance => currentDist;
    public float RestDistance => originalDist;
    public float CurrentLift => lift;

    /// <summary>True while the camera is so close that the soldier is not drawn.</summary>
    public bool SeeThrough => hidden.Count > 0;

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
        currentDist = placed ? Mathf.SmoothDamp(currentDist, target - offset, ref moveVelocity, smoothTime, dt) : target - offset;
        // The closest distance must not put the camera behind a wall that is closer still.
        float closest = protecting ? MathF.Min(closestDistance, MathF.Max(target - WallGap, 0.05f)) : closestDistance;
        currentDist = Mathf.Clamp(currentDist, closest, originalDist);

        // Rising goes straight up (not along the pitched pivot), so the lens slides up the wall's face.
        var stop = pivot.TransformPoint(new Vector3(0f, 0f, -currentDist));
        float liftGoal = 0f, room = MathF.Max(lift, 0f);
        if (protecting)
        {
            float keep = currentDist < MinViewDistance ? MathF.Sqrt(MinViewDistance * MinViewDistance - currentDist * currentDist) : 0f;
            liftGoal = MathF.Min(MaxLift, MathF.Max(MaxLift * Mathf.Clamp01((LiftStart - target) / LiftStart), keep));
        }
        if (liftGoal > 0f || lift > 0f)
        {
            room = HeadRoom(stop + forward * sphereCastRadius, MathF.Max(liftGoal, lift));
            liftGoal = MathF.Min(liftGoal, room);
        }
        lift = placed ? Mathf.SmoothDamp(lift, liftGoal, ref liftVelocity, lift < liftGoal ? clipMoveTime : returnTime, dt) : liftGoal;
        lift = MathF.Min(lift, room); // a ceiling stops the camera at once, never after it passed into it
        if (lift < 1e-3f) lift = 0f;

        // Still too close (a ceiling stopped the rise): slide along the wall, the shoulder's side first.
        var eye = stop + Vector3.UnitY * lift;
        var side = Vector3.Normalize(new Vector3(pivot.right.X, 0f, pivot.right.Z));
        float slideGoal = 0f;
        float have = Vector3.Distance(eye, pivot.position);
        if (protecting && have < MinViewDistance)
        {
            float need = MathF.Min(MaxSlide, MathF.Sqrt(MinViewDistance * MinViewDistance - have * have));
            var from = eye + forward * sphereCastRadius;
            float right = Room(from, side, need), left = Room(from, -side, need);
            slideGoal = right >= left ? right : -left;
        }
        slide = placed ? Mathf.SmoothDamp(slide, slideGoal, ref slideVelocity, MathF.Abs(slide) < MathF.Abs(slideGoal) ? clipMoveTime : returnTime, dt) : slideGoal;
        // Like the rise, the slide stops at once at whatever it meets.
        if (MathF.Abs(slide) < 1e-3f) slide = 0f;
        else slide = MathF.Sign(slide) * Room(eye + forward * sphereCastRadius, side * MathF.Sign(slide), MathF.Abs(slide));
        placed = true;

        var local = pivot.InverseTransformPoint(eye + side * slide);
        cam.localPosition = local;
        cam.localRotation = lift > 0f || slide != 0f ? QuaternionMath.LookRotation(-local, Vector3.UnitY) : Quaternion.Identity;
        var head = (look?.target is { } t && !t.gameObject.IsDestroyed ? t.position : transform.position) + Vector3.UnitY * HeadHeight;
        float near = MathF.Min(Vector3.Distance(cam.position, pivot.position), Vector3.Distance(cam.position, head));
        SetSeeThrough(near < SeeThroughDistance);
    }

    protected override void OnDisable()
    {
        SetSeeThrough(false);
        placed = false;
    }

    private void SetSeeThrough(bool on)
    {
        if (!on)
        {
            foreach (var r in hidden)
                if (r.IsAlive()) r.enabled = true;
            hidden.Clear();
            return;
        }
        if (hidden.Count > 0 || look?.target is not { } t || t.gameObject.IsDestroyed) return;
        foreach (var r in t.gameObject.GetComponentsInChildren<Renderer>())
        {
            if (!r.enabled) continue;
            r.enabled = false;
            hidden.Add(r);
        }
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
    private float HeadRoom(Vector3 from, float wanted) => Room(from, Vector3.UnitY, wanted);

    // How far the camera may move from a point along a direction before something stops it.
    private float Room(Vector3 from, Vector3 direction, float wanted)
    {
        int n = Physics.RaycastNonAlloc(new Ray(from, direction), hits, wanted + sphereCastRadius);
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
