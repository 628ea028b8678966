/*
 * Moves a camera rig after its target and turns it with the mouse. Update handles yaw and pitch,
 * while FollowTarget moves the rig from FixedUpdate, LateUpdate or ManualUpdate, as updateType
 * selects. In Auto mode a target with a non-kinematic rigidbody is followed in the physics step,
 * any other in LateUpdate. Following first goes through EnsureTarget, which can search by tag when
 * the current target is unset, destroyed or inactive.
 */
using Skirmish.Engine.Input;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;
using Skirmish.Game.Core;

namespace Skirmish.Game.Player;

/// <summary>
/// The third-person rig: follows the avatar, swings left and right with "Mouse X", pitches with the
/// avatar's look angle and lowers its pivot while the avatar crouches.
/// </summary>
public sealed class LookRig : Component
{
    public const float StandPivotHeight = 1.75f;
    public const float CrouchPivotHeight = 1.1f;
    private const float PivotRate = 10f;

    public Transform? target;
    public LookRigUpdate updateType = LookRigUpdate.Auto;
    public bool autoTargetPlayer = true;
    public float moveSpeed = 1f;
    public float turnSpeed = 1.5f;
    public float turnSmoothing = 0.1f;
    public bool lockCursor;
    public float lookAngle;
    public float smoothX;
    public float smoothXVelocity;
    public PlayerMyController? player_controller;

    private Transform? cam;
    private Transform? pivot;
    private Rigidbody? targetBody;

    public Transform? Pivot => pivot;

    protected override void Awake()
    {
        cam = GetComponentInChildren<Camera>(true)?.transform;
        // The pivot is the camera's direct parent; without a camera it stays null, and the height
        // and pitch steps are skipped.
        pivot = cam?.parent;
        SetCursor(lockCursor);
    }

    protected override void OnDisable() => SetCursor(false);

    protected override void FixedUpdate()
    {
        if (FollowsInPhysicsStep()) FollowTarget(Time.deltaTime);
    }

    protected override void LateUpdate()
    {
        if (updateType == LookRigUpdate.LateUpdate || updateType == LookRigUpdate.Auto && !FollowsInPhysicsStep())
            FollowTarget(Time.deltaTime);
    }

    protected override void Update()
    {
        HandleRotation(Time.deltaTime);
        // OnDisable frees the cursor and enabling does not lock it again, so releasing the left
        // button does.
        if (lockCursor && Input.GetMouseButtonUp(0)) SetCursor(true);
    }

    public void ManualUpdate(float dt)
    {
        if (updateType == LookRigUpdate.ManualUpdate) FollowTarget(dt);
    }

    /// <summary>One follow step: the rig eases to the target, the pivot to the standing or crouching height.</summary>
    public void FollowTarget(float dt)
    {
        if (!EnsureTarget()) return;
        transform.position = VectorMath.Lerp(transform.position, target!.position, dt * moveSpeed);
        if (pivot is null) return;
        float goal = player_controller?.crouching == true ? CrouchPivotHeight : StandPivotHeight;
        var local = pivot.localPosition;
        // Closes a share of the remaining gap: with dt 0.02 the share is 0.2, so crouching from
        // 1.75 first gives 1.62.
        local.Y = Mathf.Lerp(local.Y, goal, dt * PivotRate);
        pivot.localPosition = local;
    }

    private void HandleRotation(float dt)
    {
        float x = VirtualInput.GetAxis(Names.Inputs.MouseX);
        if (turnSmoothing > 0f) smoothX = Mathf.SmoothDamp(smoothX, x, ref smoothXVelocity, turnSmoothing, dt);
        else smoothX = x;
        // Adds degrees per call without dt: a smoothed input of 2 at turnSpeed 1.5 turns the rig
        // by 3.
        lookAngle += smoothX * turnSpeed;
        transform.rotation = QuaternionMath.Euler(0f, lookAngle, 0f);
        if (pivot is not null) pivot.localRotation = QuaternionMath.Euler(player_controller?.V_LookAngle ?? 0f, 0f, 0f);
    }

    /// <summary>
    /// FixedUpdate and LateUpdate act on opposite answers in Auto mode, so the two do not both
    /// follow for the same answer.
    /// </summary>
    private bool FollowsInPhysicsStep()
    {
        if (updateType == LookRigUpdate.FixedUpdate) return true;
        if (updateType != LookRigUpdate.Auto || !EnsureTarget()) return false;
        return targetBody is not null && !targetBody.isKinematic;
    }

    private bool EnsureTarget()
    {
        if (target is not null && !target.gameObject.IsDestroyed && target.gameObject.activeInHierarchy) return true;
        if (!autoTargetPlayer) return false;
        var found = GameObject.FindWithTag(Names.Tags.Player);
        target = found?.transform;
        // Cached with the target because the Auto choice reads it; both become null when the
        // search finds nothing.
        targetBody = found?.GetComponent<Rigidbody>();
        return target is not null;
    }

    private void SetCursor(bool locked)
    {
        var input = gameObject.Context.Input;
        input.LockState = locked ? CursorLockMode.Locked : CursorLockMode.None;
        input.CursorVisible = !locked;
    }

    protected override void Start()
    {
        // EnsureTarget returns early for a usable preset target without reading its body, so it is
        // fetched here.
        if (target is not null && !target.gameObject.IsDestroyed) targetBody = target.gameObject.GetComponent<Rigidbody>();
    }
}
