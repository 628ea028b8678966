using System.Numerics;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Kits;

/// <summary>
/// A round of the kit: spawned by a launcher at its muzzle, it shows a hit effect where it strikes
/// and tells the struck object's damage receiver, if any, through the local message "ApplyDamage".
/// </summary>
public abstract class AmmunitionBase : KitBehaviour
{
    public const string ApplyDamageMessage = "ApplyDamage";

    /// <summary>Shown where the round strikes; without it the round hits nothing.</summary>
    public Prefab? hitEffect;

    public float damage = 10f;

    /// <summary>
    /// A copy of the round <paramref name="template"/> at <paramref name="muzzle"/>, turned off its
    /// line by up to <paramref name="spread"/> degrees; a shell casing, when given, leaves
    /// <paramref name="ejector"/> with the force and spin given. The firing sound plays on <paramref name="audio"/>.
    /// </summary>
    public static GameObject Spawn(Prefab template, Transform muzzle, Transform? ejector, float ejectorForce, float ejectorTorque,
        float spread, AudioSource? audio, Prefab? shellCasing = null, AudioClip? fireSound = null)
    {
        var turn = QuaternionMath.Euler(Rng.Range(-spread, spread), Rng.Range(-spread, spread), 0f);
        var round = Instantiate(template, muzzle.position, muzzle.rotation * turn);
        if (ejector is not null && shellCasing is not null)
        {
            var shell = Instantiate(shellCasing, ejector.position, ejector.rotation);
            if (shell.GetComponent<Rigidbody>() is { } body)
            {
                body.AddForce(ejector.right * ejectorForce * 0.01f, ForceMode.Impulse);
                body.AddTorque(ejector.up * ejectorTorque * 0.01f, ForceMode.Impulse);
            }
        }
        if (fireSound is not null) audio?.PlayOneShot(fireSound);
        return round;
    }

    /// <summary>The hit at <paramref name="point"/> on <paramref name="target"/>: the effect, and damage to its receiver.</summary>
    public void SpawnHit(Collider target, Vector3 point, Quaternion rotation)
    {
        if (hitEffect is not null) Instantiate(hitEffect, point, rotation);
        if (target is { IsDestroyed: false }) (target.attachedRigidbody?.gameObject ?? target.gameObject).SendMessage(ApplyDamageMessage, damage);
    }
}
