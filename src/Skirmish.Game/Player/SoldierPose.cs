using System.Numerics;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;
using Skirmish.Game.Combat;

namespace Skirmish.Game.Player;

/// <summary>
/// Procedural animation of the soldier figure. On the owner it reads the animator's parameters; on
/// other players' copies, which run no movement code, it reads the replicated motion, crouch state
/// and smoothed aim instead, so everyone sees the same gait, crouch, aim and death. Purely visual:
/// it moves bones only, never the avatar or its colliders.
/// </summary>
public sealed class SoldierPose : NetworkBehaviour
{
    public SoldierBones bones = new();
    public Animator? animator;
    public PlayerMyController? controller;
    public V_LookSync? look_sync;
    public PlayerManager? player_manager;
    public IAvatarWeapons? weapon_manager;

    private float phase;
    private float crouch;
    private float air;
    private float flinch;
    private float deathBlend;
    private bool remoteDead;
    private Vector3 lastPosition;
    private Vector3 remoteVelocity;
    private bool hasLast;
    private float hipsHeight;
    private int shownWeapon = -1;

    /// <summary>Degrees the weapon kicks up over its pose (a shot's recoil); the hands follow it.</summary>
    public float weapon_kick;

    /// <summary>Degrees the weapon rolls out over its pose (the reload motion); the hands follow it.</summary>
    public float weapon_roll;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        controller ??= GetComponent<PlayerMyController>();
        look_sync ??= GetComponent<V_LookSync>();
        player_manager ??= GetComponent<PlayerManager>();
        weapon_manager ??= GetComponent<IAvatarWeapons>();
        hipsHeight = bones.hips?.localPosition.Y ?? 0.95f;
    }

    /// <summary>Other players' copies learn of the death only from this call; they show the pose too.</summary>
    [RemoteCallable(From = Sender.Owner)]
    public void Death(RpcInfo info) => remoteDead = true;

    /// <summary>The avatar stands again (a bot's, brought back in place).</summary>
    public void Revive() => remoteDead = false;

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        bool owner = networkView?.isMine ?? true;
        Read(owner, dt, out var localMove, out float speed, out bool crouching, out float aimWeight, out float look, out bool grounded, out bool dead);

        crouch = Mathf.MoveTowards(crouch, crouching ? 1f : 0f, 4f * dt);
        air = Mathf.MoveTowards(air, grounded ? 0f : 1f, 6f * dt);
        deathBlend = Mathf.MoveTowards(deathBlend, dead ? 1f : 0f, 2.5f * dt);
        if (animator is not null && animator.ConsumeTrigger(PlayerManager.DamagedTrigger)) flinch = 1f;
        flinch = Mathf.MoveTowards(flinch, 0f, 4f * dt);

        float stride = speed > 0.01f ? 1f : 0f;
        phase += dt * (speed > 0.75f ? 9.5f : 6.5f) * stride;
        if (phase > MathF.Tau) phase -= MathF.Tau;
        PoseLegs(localMove, speed, stride);
        PoseUpperBody(aimWeight, look, speed, stride);
        PoseBody();
        ShowWeapon(weapon_manager?.current_weapon ?? 0);
    }

    private void Read(bool owner, float dt, out Vector3 localMove, out float speed, out bool crouching, out float aimWeight,
        out float look, out bool grounded, out bool dead)
    {
        if (owner && animator is not null)
        {
            localMove = new Vector3(animator.GetFloat("h"), 0f, animator.GetFloat("v"));
            speed = animator.GetFloat("bSpeed");
            crouching = animator.GetBool("crouching");
            aimWeight = controller?.aimingWeightControl ?? 0f;
            look = controller?.V_LookAngle ?? 0f;
            grounded = controller is null || controller.isGrounded || controller.rig is null || MathF.Abs(controller.rig.velocity.Y) < 1.5f;
            dead = animator.GetBool(PlayerManager.DeathBool);
            return;
        }
        // Remote copy: the motion is the replicated transform's.
        var p = transform.position;
        if (hasLast) remoteVelocity = Vector3.Lerp(remoteVelocity, (p - lastPosition) / dt, Mathf.Clamp01(10f * dt));
        lastPosition = p;
        hasLast = true;
        var flat = transform.InverseTransformDirection(new Vector3(remoteVelocity.X, 0f, remoteVelocity.Z));
        float ground = flat.Length();
        localMove = ground > 0.2f ? flat / ground : Vector3.Zero;
        speed = ground < 0.2f ? 0f : ground > 3.2f ? 1f : 0.5f;
        crouching = controller?.IS_CROUCHING_Network ?? false;
        aimWeight = look_sync?.aimingWeightControl_lerp ?? 0f;
        look = look_sync?.v_look_angel_lerp ?? 0f;
        grounded = MathF.Abs(remoteVelocity.Y) < 1.5f;
        dead = remoteDead;
    }

    private void PoseLegs(Vector3 move, float speed, float stride)
    {
        // Swing the legs along the walking direction, so all eight directions read right.
        var dir = move.LengthSquared() > 1e-4f ? Vector3.Normalize(move) : Vector3.UnitZ;
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        float amp = (speed > 0.75f ? 38f : 26f) * stride * (1f - 0.5f * crouch);
        float s = MathF.Sin(phase);
        float crouchThigh = -70f * crouch - 45f * air;
        float crouchKnee = 110f * crouch + 80f * air;
        SetLeg(bones.thighL, bones.shinL, axis, s * amp, crouchThigh, crouchKnee + MathF.Max(0f, -MathF.Cos(phase)) * amp * 1.2f);
        SetLeg(bones.thighR, bones.shinR, axis, -s * amp, crouchThigh, crouchKnee + MathF.Max(0f, MathF.Cos(phase)) * amp * 1.2f);
    }

    private static void SetLeg(Transform? thigh, Transform? shin, Vector3 axis, float swing, float lift, float knee)
    {
        if (thigh is null) return;
        thigh.localRotation = Quaternion.CreateFromAxisAngle(axis, swing * Mathf.Deg2Rad) * QuaternionMath.Euler(lift, 0f, 0f);
        if (shin is not null) shin.localRotation = QuaternionMath.Euler(knee, 0f, 0f);
    }

    private void PoseUpperBody(float aimWeight, float look, float speed, float stride)
    {
        float bob = MathF.Abs(MathF.Sin(phase)) * 0.04f * stride * (speed > 0.75f ? 1.5f : 1f);
        if (bones.hips is not null)
        {
            var p = bones.hips.localPosition;
            p.Y = hipsHeight - 0.38f * crouch - 0.1f * air + bob;
            bones.hips.localPosition = p;
        }
        // The aim pose bends the spine by the look angle, shared between the two spine joints.
        float bend = look * aimWeight * 0.5f;
        float lean = (speed > 0.75f ? 12f : 5f) * stride * (1f - aimWeight) + 20f * crouch;
        float recoil = -25f * flinch;
        if (bones.spine is not null) bones.spine.localRotation = QuaternionMath.Euler(bend + lean * 0.5f + recoil * 0.5f, 0f, 0f);
        if (bones.chest is not null) bones.chest.localRotation = QuaternionMath.Euler(bend + lean * 0.5f + recoil * 0.5f, 0f, 0f);
        if (bones.head is not null) bones.head.localRotation = QuaternionMath.Euler(look * (1f - aimWeight) * 0.6f, 0f, 0f);

        // The weapon: muzzle down across the body at rest, shouldered along the aim line while aiming.
        // The chest already leans and bends, so the holder takes off the chest's pitch to point where the soldier looks.
        float chestPitch = 2f * (bend + lean * 0.5f + recoil * 0.5f);
        if (bones.weapon is not null)
        {
            bones.weapon.localPosition = Vector3.Lerp(SoldierBones.LowReady, SoldierBones.Shouldered, aimWeight);
            float pitch = Mathf.LerpUnclamped(35f, look, aimWeight) - chestPitch;
            bones.weapon.localRotation = QuaternionMath.Euler(pitch, Mathf.LerpUnclamped(-28f, -2f, aimWeight), Mathf.LerpUnclamped(-20f, 0f, aimWeight))
                * QuaternionMath.Euler(-weapon_kick, 0f, weapon_roll);
        }
        PoseArms();
    }

    // Both hands on the weapon: the right on its grip, the left under the barrel, elbows down and out.
    private void PoseArms()
    {
        if (bones.weapon is null || bones.body is null) return;
        float fore = shownWeapon >= 0 && shownWeapon < bones.fore_grips.Length ? bones.fore_grips[shownWeapon] : 0.25f;
        var body = bones.body;
        Reach(bones.upperArmR, bones.forearmR, bones.weapon.TransformPoint(new Vector3(0f, 0.01f, -0.03f)), body.TransformDirection(new Vector3(0.7f, -1f, -0.4f)));
        Reach(bones.upperArmL, bones.forearmL, bones.weapon.TransformPoint(new Vector3(0f, -0.01f, fore)), body.TransformDirection(new Vector3(-0.8f, -1f, -0.2f)));
    }

    /// <summary>Two-bone reach: turns the upper arm and forearm (both along their local -Y) so the hand ends at the target.</summary>
    private static void Reach(Transform? upper, Transform? lower, Vector3 target, Vector3 elbowHint)
    {
        if (upper is null || lower is null) return;
        const float a = SoldierBones.UpperArmLength, b = SoldierBones.ForearmLength;
        var shoulder = upper.position;
        var toTarget = target - shoulder;
        float d = toTarget.Length();
        if (d < 1e-4f) return;
        var u = toTarget / d;
        d = Math.Clamp(d, 0.05f, a + b - 1e-3f);
        float cosA = Math.Clamp((a * a + d * d - b * b) / (2f * a * d), -1f, 1f);
        var n = Vector3.Cross(u, elbowHint);
        if (n.LengthSquared() < 1e-8f) n = Vector3.Cross(u, Vector3.UnitY);
        if (n.LengthSquared() < 1e-8f) return;
        n = Vector3.Normalize(n);
        var w = Vector3.Cross(n, u); // towards the hint, square to the reach
        var elbow = shoulder + u * (a * cosA) + w * (a * MathF.Sqrt(1f - cosA * cosA));
        upper.rotation = Along(elbow - shoulder, n);
        lower.rotation = Along(shoulder + u * d - elbow, n);
    }

    // A rotation whose -Y runs along the bone and whose X is the bend axis.
    private static Quaternion Along(Vector3 bone, Vector3 bendAxis)
    {
        var y = -Vector3.Normalize(bone);
        var x = Vector3.Normalize(bendAxis - y * Vector3.Dot(bendAxis, y));
        var z = Vector3.Cross(x, y);
        return Quaternion.CreateFromRotationMatrix(new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, 0f, 0f, 0f, 1f));
    }

    private void PoseBody()
    {
        if (bones.body is null) return;
        // The death pose: the figure falls backwards onto the ground.
        float e = deathBlend * deathBlend * (3f - 2f * deathBlend);
        bones.body.localRotation = QuaternionMath.Euler(-88f * e, 0f, 0f);
        bones.body.localPosition = new Vector3(0f, 0.18f * e, 0f);
    }

    private void ShowWeapon(int slot)
    {
        if (slot == shownWeapon) return;
        shownWeapon = slot;
        var models = bones.weapon_models;
        for (int i = 0; i < models.Length; i++)
            if (models[i] is { } m && !m.IsDestroyed) m.SetActive(i == slot);
    }
}
