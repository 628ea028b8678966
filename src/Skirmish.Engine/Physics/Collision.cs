using System.Numerics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Physics;

/// <summary>
/// What a contact hook is told: the other collider, the object of its body (or its own object), the contact
/// points and the relative velocity. The engine reuses one instance per touching pair; copy what you keep.
/// </summary>
public sealed class Collision
{
    internal readonly List<ContactPoint> ContactList = new(4);

    public Collision(Collider collider, IReadOnlyList<ContactPoint> contacts, Vector3 relativeVelocity)
    {
        this.collider = collider;
        ContactList.AddRange(contacts);
        this.relativeVelocity = relativeVelocity;
    }

    internal Collision(Collider collider) => this.collider = collider;

    /// <summary>The other collider.</summary>
    public Collider collider { get; internal set; }

    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;

    /// <summary>The object of the other body, or of the other collider when it has none.</summary>
    public GameObject gameObject => rigidbody?.gameObject ?? collider.gameObject;
    public Transform transform => gameObject.transform;

    public IReadOnlyList<ContactPoint> contacts => ContactList;
    public int contactCount => ContactList.Count;

    /// <summary>Velocity of the other body relative to this one at the time of the step.</summary>
    public Vector3 relativeVelocity { get; internal set; }

    public ContactPoint GetContact(int index) => ContactList[index];
}
