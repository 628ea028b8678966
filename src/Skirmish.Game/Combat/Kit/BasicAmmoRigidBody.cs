using System.Numerics;
using Skirmish.Engine.Kits;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Physics;

namespace Skirmish.Game.Combat.Kit;

/// <summary>A physical round: pushed once along its heading, it shows a hit at each contact point and is gone.</summary>
public sealed class BasicAmmoRigidBody : AmmunitionBase
{
    public float _forwardForce = 1000f;

    protected override void Start()
    {
        if (GetComponent<Rigidbody>() is null)
        {
            gameObject.AddComponent<Rigidbody>();
            Recache();
        }
        base.Start();
        CachedRigidbody?.AddRelativeForce(new Vector3(0f, 0f, _forwardForce));
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        base.OnCollisionEnter(collision);
        if (hitEffect is not null)
            foreach (var c in collision.contacts)
                SpawnHit(c.otherCollider, c.point, QuaternionMath.FromToRotation(Vector3.UnitZ, c.normal));
        Destroy(gameObject);
    }
}
