using System.Numerics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Physics;

/// <summary>What a contact hook is told: the other collider, its object and the contact points.</summary>
public sealed class Collision
{
    public Collision(Collider collider, IReadOnlyList<ContactPoint> contacts, Vector3 relativeVelocity)
    {
        this.collider = collider;
        this.contacts = contacts;
        this.relativeVelocity = relativeVelocity;
    }

    public Collider collider { get; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public IReadOnlyList<ContactPoint> contacts { get; }
    public Vector3 relativeVelocity { get; }
}
