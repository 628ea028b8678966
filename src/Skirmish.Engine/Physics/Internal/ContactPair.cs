using System.Numerics;

namespace Skirmish.Engine.Physics.Internal;

/// <summary>Two solid colliders touching, with the collision each of them hears about.</summary>
internal sealed class ContactPair(ColliderRegistration a, ColliderRegistration b)
{
    public ColliderRegistration A = a, B = b;
    public readonly Collision ForA = new(b.Collider), ForB = new(a.Collider);
    public long Stamp;
    public bool Entered;
    public bool Awake;
    public int Manifolds;

    public void Reuse(ColliderRegistration a, ColliderRegistration b)
    {
        A = a; B = b;
        ForA.collider = b.Collider; ForB.collider = a.Collider;
        ForA.ContactList.Clear(); ForB.ContactList.Clear();
        ForA.relativeVelocity = ForB.relativeVelocity = Vector3.Zero;
        Stamp = 0; Entered = Awake = false;
        Manifolds = 0;
    }
}
