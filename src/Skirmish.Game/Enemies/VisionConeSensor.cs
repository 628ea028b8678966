using System.Numerics;
using Skirmish.Engine.AI;
using Skirmish.Engine.Physics;
using Skirmish.Game.Core;

namespace Skirmish.Game.Enemies;

/// <summary>
/// Sees a target inside its sphere trigger when it lies within half the field of view of the
/// enemy's forward direction and nothing stands between them.
/// </summary>
public sealed class VisionConeSensor : Sensor
{
    public float fieldOfView = 110f;
    public string targetTag = Names.Tags.Player;
    public SphereCollider? sphereCollider;
    public Vector3 dirToPlayer;
    public float angleToPlayer;
    public RaycastHit hitInfo;

    protected override void Awake() => sphereCollider = GetComponent<SphereCollider>();

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag(targetTag)) return;
        var eye = transform.parent ?? transform;
        // From the sensor's eye to the middle of the target's body, so the ground does not hide it.
        var d = other.bounds.center - transform.position;
        if (d.LengthSquared() < 1e-8f) return;
        dirToPlayer = Vector3.Normalize(d);
        float cos = Math.Clamp(Vector3.Dot(dirToPlayer, eye.forward), -1f, 1f);
        angleToPlayer = MathF.Acos(cos) * 180f / MathF.PI;
        bool seen = false;
        if (angleToPlayer < fieldOfView / 2f)
        {
            float reach = sphereCollider?.radius ?? 10f;
            int mask = ~Physics.IgnoreRaycastLayer;
            // The ray starts inside the enemy's own body, which a ray never hits from within.
            seen = Physics.Raycast(transform.position, dirToPlayer, out hitInfo, reach, mask, QueryTriggerInteraction.Ignore)
                && hitInfo.collider.CompareTag(targetTag);
        }
        IsTriggered = seen;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(targetTag)) IsTriggered = false;
    }
}
