using System.Numerics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Physics;

/// <summary>What a ray or sphere cast hit.</summary>
public struct RaycastHit
{
    public Collider collider { get; internal set; }
    public Vector3 point { get; internal set; }
    public Vector3 normal { get; internal set; }
    public float distance { get; internal set; }

    public Rigidbody? rigidbody => collider?.attachedRigidbody;

    /// <summary>The transform of the hit body, or of the collider when it has none.</summary>
    public Transform transform => rigidbody?.transform ?? collider.transform;

    /// <summary>The object of the hit body, or of the collider when it has none.</summary>
    public GameObject gameObject => transform.gameObject;
}
