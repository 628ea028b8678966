/*
 * Rebuilds the figure's pose in LateUpdate, after the frame's Update calls have had their say on
 * animator and clips. Between frames it keeps only the stride phase, attack blend, last
 * attack-clip time, death time and resting hip height. Joint angles are computed afresh from these
 * and written as absolute local rotations, so they cannot drift.
 */
using System.Numerics;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;
using Skirmish.Game.Combat;

namespace Skirmish.Game.Enemies;

/// <summary>
/// The procedural animation of an enemy figure, read from its animator ("Speed", "attack", the
/// "Death" state) or its clip player ("orcwalk", "orcattack", "orcdie"): breathing when idle, a
/// stride that follows the speed for walking and running, a two-armed lunge for the attack, and a
/// fall onto the back at death.
/// </summary>
public sealed class EnemyPose : Component
{
    public EnemyBones bones = new();

    private Animator? animator;
    private ClipPlayer? clips;
    private DamageReceiver? receiver;
    private float phase;
    private float attackBlend;
    private float deathTime = -1f;
    /// <summary>
    /// Starts far enough back that the 0.6 s attack window is closed at time zero.
    /// </summary>
    private float lastAttackClip = -10f;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        clips = GetComponent<ClipPlayer>();
        receiver = GetComponent<DamageReceiver>();
    }

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        float now = Time.time;
        bool dead = receiver is { IsDead: true } || animator?.CurrentState == GoblinDamage.DeathState || (clips?.IsPlaying(BasicDamage.DeathClip) ?? false);
        // Latched on the first dead frame and not reset, so the fall plays once and the body stays
        // down.
        if (dead && deathTime < 0f) deathTime = now;
        float speed = animator?.GetFloat(EnemySync.SpeedParameter) ?? 0f;
        if ((clips?.IsPlaying("orcattack") ?? false) || (clips?.IsPlaying("attack1") ?? false)) lastAttackClip = now;
        bool attacking = (animator?.GetBool(EnemySync.AttackParameter) ?? false) || now - lastAttackClip < 0.6f;
        // A full blend in or out takes 0.2 s, which avoids a snap.
        attackBlend = Mathf.MoveTowards(attackBlend, attacking ? 1f : 0f, dt * 5f);

        // Speed 3 with leg length 0.9 advances about 7.3 radians a second, a full stride in
        // roughly 0.86 s; the 0.3 floor prevents division by zero.
        phase += dt * MathF.Max(speed, 0f) / MathF.Max(bones.legLength, 0.3f) * 2.2f;
        float stride = Math.Clamp(speed / 3f, 0f, 1.3f);
        float swing = MathF.Sin(phase) * 35f * stride;
        float breathe = MathF.Sin(now * 2.1f) * 2.5f;
        float lunge = attackBlend * (0.5f + 0.5f * MathF.Sin(now * 12f));

        Rot(bones.thighL, swing, 0, 0);
        Rot(bones.thighR, -swing, 0, 0);
        // Each knee bends only while its own thigh swings negative, so the shins alternate.
        Rot(bones.shinL, MathF.Max(0f, -MathF.Sin(phase)) * 45f * stride, 0, 0);
        Rot(bones.shinR, MathF.Max(0f, MathF.Sin(phase)) * 45f * stride, 0, 0);
        Rot(bones.spine, bones.hunch + stride * 8f + breathe * 0.5f + lunge * 12f, 0, 0);
        Rot(bones.chest, breathe, MathF.Sin(phase) * 6f * stride, 0);
        Rot(bones.head, -bones.hunch * 0.6f + MathF.Sin(now * 1.3f) * 4f, MathF.Sin(now * 0.7f) * 8f, 0);
        float armFwd = -bones.reach - lunge * 70f;
        // Arm swing fades as reach grows: at 30 degrees two thirds remains, at 90 none.
        Rot(bones.upperArmL, armFwd - swing * (1f - bones.reach / 90f) * 0.8f, 0, -6f);
        Rot(bones.upperArmR, armFwd + swing * (1f - bones.reach / 90f) * 0.8f, 0, 6f);
        Rot(bones.forearmL, -15f - lunge * 20f, 0, 0);
        Rot(bones.forearmR, -15f - lunge * 20f, 0, 0);
        if (bones.hips is { } hips)
        {
            var p = hips.localPosition;
            hips.localPosition = new Vector3(p.X, BaseHipHeight(hips) + MathF.Abs(MathF.Cos(phase)) * 0.04f * stride, p.Z);
        }
        if (bones.body is { } body)
        {
            // The fall: over 0.8 s onto the back, settling on the ground.
            float t = deathTime < 0f ? 0f : Mathf.Clamp01((now - deathTime) / 0.8f);
            // Smoothstep: halfway through the fall ease is 0.5, a tilt of 44 degrees.
            float ease = t * t * (3f - 2f * t);
            body.localRotation = QuaternionMath.Euler(-88f * ease, 0, 0);
            body.localPosition = new Vector3(0, 0.15f * ease, -0.2f * ease);
        }
    }

    private float baseHip = float.NaN;

    private float BaseHipHeight(Transform hips)
    {
        // Captured before the first bob is written; rereading it each frame would make the hips
        // climb.
        if (float.IsNaN(baseHip)) baseHip = hips.localPosition.Y;
        return baseHip;
    }

    private static void Rot(Transform? t, float x, float y, float z)
    {
        if (t is not null) t.localRotation = QuaternionMath.Euler(x, y, z);
    }
}
