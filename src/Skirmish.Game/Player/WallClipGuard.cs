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
/// as walls.
/// </summary>
public sealed class WallClipGuard : Component
{
    private const int MaxHits = 32;

    public float clipMoveTime = 0.05f;
    public float returnTime = 0.4f;
    public float sphereCastRadius = 0.1f;
    public float closestDistance = 0.5f;
    public string dontClipTag = Names.Tags.Player;
    public bool protecting;
    public CameraOrbitMy? camera_orbit;

    private Transform? cam;
    private Transform? pivot;
    private float originalDist;
    private float moveVelocity;
    private float currentDist;
    private readonly Collider[] overlaps = new Collider[MaxHits];
    private readonly RaycastHit[] hits = new RaycastHit[MaxHits];

    public float CurrentDistance => currentDist;
    public float RestDistance => originalDist;

    protected override void Start()
    {
        cam = GetComponentInChildren<Camera>(true)?.transform;
        pivot = cam?.parent;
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

        float offset = camera_orbit?.cameraPositionOffset_current ?? 0f;
        float smoothTime = currentDist > target ? clipMoveTime : returnTime;
        currentDist = Mathf.SmoothDamp(currentDist, target - offset, ref moveVelocity, smoothTime, Time.deltaTime);
        currentDist = Mathf.Clamp(currentDist, closestDistance, originalDist);
        cam.localPosition = new Vector3(0f, 0f, -currentDist);
    }

    private bool Blocks(Collider? c)
    {
        if (c is null || c.IsDestroyed || c.isTrigger) return false;
        var body = c.attachedRigidbody;
        return body is null || !body.CompareTag(dontClipTag);
    }
}
