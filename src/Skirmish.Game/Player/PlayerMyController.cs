using System.Numerics;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Input;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;

namespace Skirmish.Game.Player;

/// <summary>
/// The owner's camera-relative movement: walking, running, crouching, aiming and jumping, the
/// vertical look angle the camera and the aim pose use, the camera moving in while aiming, and the
/// animator's parameters. The crouch state streams so other copies get the crouching collider.
/// </summary>
public sealed class PlayerMyController : NetworkBehaviour, IStreamObserver
{
    public const float CrouchHeight = 1.1f;
    public const float StandHeight = 1.8f;
    public static readonly Vector3 CrouchCenter = new(0f, 0.58f, 0f);
    public static readonly Vector3 StandCenter = new(0f, 0.92f, 0f);

    /// <summary>Largest velocity correction per physics step on each horizontal axis, in m/s.</summary>
    public const float MaxVelocityChange = 10f;

    /// <summary>Steepest surface, in degrees from level, that counts as ground; anything steeper is a wall.</summary>
    public const float MaxGroundSlope = 50f;

    /// <summary>Highest edge, in metres above the feet, the avatar steps onto (a kerb, a door sill).</summary>
    public const float StepHeight = 0.26f;

    private static readonly float MinGroundNormalY = MathF.Cos(MaxGroundSlope * MathF.PI / 180f);

    public Vector3 rotateDirection_current;
    public Vector3 moveDirection_current;
    public Vector3 rotateDirection_target;
    public Vector3 cameraForward;
    public float mouseXSens = 5f;
    public float mouseYSens = 5f;
    public float V_LookAngleThreshold = 50f;
    public Transform[] upperBodyChain = [];
    public float aimingWeightControl;
    public bool isGrounded;
    public float h;
    public float v;
    public float mouseX;
    public float mouseY;
    public float V_LookAngle;
    public bool SYNC_is_aiming;
    public Rigidbody? rig;

    /// <summary>The controls this soldier follows: the screen's, or a bot's.</summary>
    public SoldierInput input = SoldierInput.Local;
    public PlayerManager? player_manager;
    public CameraOrbitMy? camera_orbit;
    public Animator? animator;
    public IAvatarWeapons? weapon_manager;
    public CapsuleCollider? capsule_collider;
    public bool run = true;
    public bool crouching;
    public bool aiming;
    public bool last_sit;
    public bool IS_CROUCHING_Network;

    private GameObject? sniperPanel;
    private float nextPanelLookup;
    private bool jumpLatched;
    private long jumpSeenFrame = -1;

    public bool IS_AIMING => SniperPanelShown() || aiming;
    public bool IS_CROUCHING => crouching;
    public bool IS_MOVING => h != 0f || v != 0f;

    public float VELOCITY_MULTIPLER
    {
        get
        {
            if (!IS_MOVING) return 0f;
            bool aim = IS_AIMING;
            if (crouching) return aim ? 0.9f : 1.1f;
            if (aim) return 1.3f;
            return run ? 4.4f : 2.5f;
        }
    }

    public float ANIMATOR_MOVE_SPEED => !IS_MOVING ? 0f : run ? 1f : 0.5f;

    public float ROTATION_SPEED_MULTIPLER => input.GetButton(Names.Inputs.SlowTurn) ? 300f : 400f;

    protected override void Awake()
    {
        rig = GetComponent<Rigidbody>();
        player_manager = GetComponent<PlayerManager>();
    }

    protected override void Update()
    {
        if (!IsOwner) return;
        h = input.GetAxis(Names.Inputs.Horizontal);
        v = input.GetAxis(Names.Inputs.Vertical);
        mouseX = input.GetAxis(Names.Inputs.MouseX) * mouseXSens;
        mouseY = input.GetAxis(Names.Inputs.MouseY);
        V_LookAngle = input.LookDirection is { } look
            ? MyUtils.ClampAngle(-MathF.Asin(Math.Clamp(look.Y, -1f, 1f)) * Mathf.Rad2Deg, -V_LookAngleThreshold, V_LookAngleThreshold)
            : MyUtils.ClampAngle(V_LookAngle - mouseY * mouseYSens, -V_LookAngleThreshold, V_LookAngleThreshold);
        UpdateAnimator();
        if (input.GetButtonDown(Names.Inputs.Run)) run = !run;
        if (input.GetButtonDown(Names.Inputs.Sit)) crouching = !crouching;
        if (input.GetButtonDown(Names.Inputs.Aim)) aiming = !aiming;
        if (crouching != last_sit) UpdateCollider(crouching);
        // A press in a frame without a physics step waits for the next step instead of being lost.
        if (input.GetButtonDown(Names.Inputs.Jump) && jumpSeenFrame != Time.frameCount) jumpLatched = true;
    }

    protected override void LateUpdate()
    {
        if (!IsOwner) return;
        float dt = Time.deltaTime;
        if (camera_orbit is not null)
        {
            float goal = IS_AIMING ? camera_orbit.camera_PositionOffset_aiming : camera_orbit.camera_PositionOffset_normal;
            camera_orbit.cameraPositionOffset_current = Mathf.MoveTowards(camera_orbit.cameraPositionOffset_current, goal, camera_orbit.speed_offsetChange * dt);
        }
        if (player_manager?.death == true) return;
        Move(dt);
    }

    protected override void FixedUpdate()
    {
        if (!IsOwner || rig is null) return;
        bool jump = jumpLatched || input.GetButtonDown(Names.Inputs.Jump) && jumpSeenFrame != Time.frameCount;
        if (input.GetButtonDown(Names.Inputs.Jump)) jumpSeenFrame = Time.frameCount;
        jumpLatched = false;
        if (player_manager?.death == true)
        {
            // A dead avatar has no friction to stop it; brake it on the ground as standing still would.
            if (isGrounded)
            {
                var u = rig.velocity;
                rig.AddForce(new Vector3(Math.Clamp(-u.X, -MaxVelocityChange, MaxVelocityChange), 0f, Math.Clamp(-u.Z, -MaxVelocityChange, MaxVelocityChange)), ForceMode.VelocityChange);
            }
            isGrounded = false;
            return;
        }
        var g = Physics.gravity;
        if (isGrounded)
        {
            var u = rig.velocity;
            var d = moveDirection_current - u;
            if (jump) rig.velocity = new Vector3(u.X, MathF.Sqrt(MathF.Max(0f, -2f * g.Y)), u.Z);
            rig.AddForce(new Vector3(Math.Clamp(d.X, -MaxVelocityChange, MaxVelocityChange), 0f, Math.Clamp(d.Z, -MaxVelocityChange, MaxVelocityChange)), ForceMode.VelocityChange);
        }
        rig.AddForce(new Vector3(0f, g.Y * rig.mass, 0f), ForceMode.Force);
        isGrounded = false;
    }

    protected override void OnCollisionEnter(Collision collision) => TouchGround(collision);

    protected override void OnCollisionStay(Collision collision) => TouchGround(collision);

    // Only a surface under the feet, or a low edge the feet can step onto, is ground; touching a wall
    // must not let the avatar steer or jump up it.
    private void TouchGround(Collision collision)
    {
        var contacts = collision.contacts;
        float feet = transform.position.Y + (capsule_collider is { } c ? c.center.Y - c.height * 0.5f : 0f);
        for (int i = 0; i < contacts.Count; i++)
        {
            var contact = contacts[i];
            if (contact.normal.Y >= MinGroundNormalY || contact.normal.Y > 0.05f && contact.point.Y - feet <= StepHeight)
            {
                isGrounded = true;
                return;
            }
        }
    }

    /// <summary>Applies the crouching or standing collider and remembers which.</summary>
    public void UpdateCollider(bool sit)
    {
        if (capsule_collider is not null)
        {
            capsule_collider.height = sit ? CrouchHeight : StandHeight;
            capsule_collider.center = sit ? CrouchCenter : StandCenter;
        }
        last_sit = sit;
    }

    public void OnSerializeView(NetStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Write(crouching);
            return;
        }
        bool sit = stream.ReadBool();
        if (stream.Failed) return;
        IS_CROUCHING_Network = sit;
        if (sit != last_sit) UpdateCollider(sit);
    }

    private void Move(float dt)
    {
        bool aim = IS_AIMING;
        aimingWeightControl = Mathf.MoveTowards(aimingWeightControl, aim ? 1f : 0f, 5f * dt);
        var f = input.LookDirection ?? (camera_orbit is not null ? camera_orbit.transform.forward : transform.forward);
        cameraForward = new Vector3(f.X, 0f, f.Z);
        var right = new Vector3(f.Z, 0f, -f.X);
        rotateDirection_target = h * right + v * cameraForward;
        var wanted = rotateDirection_target + transform.forward;
        // Input straight behind the avatar cancels its facing; turn towards the input instead of stopping dead.
        if (wanted.LengthSquared() < 1e-4f && rotateDirection_target.LengthSquared() > 1e-4f) wanted = rotateDirection_target;
        var turned = VectorSteering.RotateTowards(rotateDirection_current, wanted, ROTATION_SPEED_MULTIPLER * Mathf.Deg2Rad * dt, 1000f);
        rotateDirection_current = VectorMath.NormalizeSafe(VectorSteering.Slerp(turned, cameraForward, aimingWeightControl));
        if (rotateDirection_current != Vector3.Zero) transform.rotation = QuaternionMath.LookRotation(rotateDirection_current, Vector3.UnitY);
        var direction = aim ? VectorMath.NormalizeSafe(transform.TransformDirection(new Vector3(h, 0f, v))) : rotateDirection_current;
        var velocity = direction * VELOCITY_MULTIPLER;
        moveDirection_current = new Vector3(velocity.X, 0f, velocity.Z);
    }

    private void UpdateAnimator()
    {
        if (animator is null) return;
        float dt = Time.deltaTime;
        bool aim = IS_AIMING;
        animator.SetFloat("h", h, 0.15f, dt);
        animator.SetFloat("v", v, 0.15f, dt);
        animator.SetBool("aiming", aim);
        animator.SetBool("crouching", crouching);
        if (weapon_manager is not null)
        {
            animator.SetFloat("MType_Move", aim ? weapon_manager.MOTION_TYPE_MOVEMENT_DIRECTIONAL : weapon_manager.MOTION_TYPE_MOVEMENT_BASE);
            animator.SetFloat("MType_Attack", weapon_manager.MOTION_TYPE_ATTACK);
            animator.SetFloat("MType_Reload", weapon_manager.MOTION_TYPE_RELOAD);
        }
        animator.SetFloat("bSpeed", ANIMATOR_MOVE_SPEED, 0.35f, dt);
    }

    private bool SniperPanelShown()
    {
        if (!sniperPanel.IsAlive())
        {
            sniperPanel = null;
            // The HUD may come a little after the avatar; look again now and then, not every frame.
            float now = Time.time;
            if (now < nextPanelLookup) return false;
            nextPanelLookup = now + 1f;
            sniperPanel = FindObject.Find(GameObject.FindWithTag(Names.Tags.PlayerCanvas), Names.Hud.SniperPanel);
            if (sniperPanel is null) return false;
        }
        return sniperPanel!.activeInHierarchy;
    }
}
