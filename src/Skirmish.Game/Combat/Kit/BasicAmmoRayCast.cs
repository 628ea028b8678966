using Skirmish.Engine.Kits;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Physics;

namespace Skirmish.Game.Combat.Kit;

/// <summary>A hitscan round: casts along its heading every frame until it strikes something, once.</summary>
public sealed class BasicAmmoRayCast : AmmunitionBase
{
    public bool _hit;
    public float _fireDistance = 100f;

    /// <summary>Frames it has cast so far.</summary>
    public int Casts { get; private set; }

    protected override void Update()
    {
        base.Update();
        if (_hit || hitEffect is null) return;
        Casts++;
        var ray = new Ray(transform.position, transform.forward);
        if (!Physics.Raycast(ray, out var hit, _fireDistance)) return;
        SpawnHit(hit.collider, hit.point, QuaternionMath.FromToRotation(System.Numerics.Vector3.UnitZ, hit.normal));
        _hit = true;
    }
}
