using System.Numerics;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;
using Skirmish.Game.Combat;

namespace Skirmish.Game.Player;

/// <summary>
/// The weapon's part of the upper body: a kick for every shot, sized by the weapon's firing
/// variant, and the reload motion (the weapon rolled out, the chest bent over it). The figure's pose
/// turns the weapon by these and puts both hands back on it, so they never leave the grips. It
/// reads the animator's "attack" and "reload" flags, which the weapon manager sets on the owner and
/// from the stream on the other copies.
/// </summary>
public sealed class WeaponPose : Component
{
    public SoldierPose? pose;
    public Animator? animator;
    public IAvatarWeapons? weapons;

    private float kick;
    private float reloading;
    private bool wasAttacking;

    /// <summary>Degrees of kick per firing variant: rifle, shotgun, launcher, sniper, flame.</summary>
    private static readonly float[] KickByMotion = [7f, 14f, 16f, 11f, 1.5f];

    protected override void Awake()
    {
        pose ??= GetComponent<SoldierPose>();
        animator ??= GetComponent<Animator>();
        weapons ??= GetComponent<IAvatarWeapons>();
    }

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f || pose is null || animator is null) return;
        bool attacking = animator.GetBool(IAvatarWeapons.AttackBool);
        if (attacking && !wasAttacking) kick = 1f;
        wasAttacking = attacking;
        kick = Mathf.MoveTowards(kick, 0f, 8f * dt);
        reloading = Mathf.MoveTowards(reloading, animator.GetBool(IAvatarWeapons.ReloadBool) ? 1f : 0f, 5f * dt);

        int motion = (int)Math.Clamp(weapons?.MOTION_TYPE_ATTACK ?? 0f, 0f, KickByMotion.Length - 1);
        float k = KickByMotion[motion] * kick * kick;
        if (motion == 4 && attacking) k += MathF.Sin(Time.time * 55f) * 0.8f;
        var b = pose.bones;
        float r = reloading * reloading * (3f - 2f * reloading);
        if (b.chest is not null) b.chest.localRotation *= QuaternionMath.Euler(-0.4f * k + 6f * r, 0f, 0f);
        pose.weapon_kick = k;
        pose.weapon_roll = 35f * r;
    }
}
