/*
 * Drives one offline avatar through virtual axes and scripted keys, and checks its speeds,
 * turning, jumping, look limit and aiming. These tests start from Standing, change input or
 * controller state, advance a known number of frames and then read the controller or its
 * rigidbody. The crouch collider test uses a two-client room instead, because it compares the
 * owner with the copy on the other client. Input has to be set before the frames that should see
 * it, so the order of Run and RunFrames matters throughout.
 */
using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Player;

namespace Skirmish.Game.Tests.Player;

public sealed class AvatarMovementTests
{
    /// <summary>
    /// The extra 20 frames let the avatar come to rest on the ground, which the jump test relies on
    /// for its first press. The caller owns the arena and must dispose it.
    /// </summary>
    private static (SoldierArena Arena, PlayerMyController Controller, ScriptedInputDevice Keys) Standing()
    {
        var arena = SoldierArena.Offline();
        var keys = new ScriptedInputDevice();
        arena[0].Context.Input.Device = keys;
        var avatar = arena.Spawn(0, Vector3.Zero);
        arena.RunFrames(20);
        return (arena, avatar.GetComponent<PlayerMyController>()!, keys);
    }

    /// <summary>
    /// Two rows set run together with aim and still expect 0.9 or 1.3, so aiming limits the speed
    /// even when run is on.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, 0.9f)]
    [InlineData(true, false, false, 1.1f)]
    [InlineData(false, true, true, 1.3f)]
    [InlineData(false, false, true, 4.4f)]
    [InlineData(false, false, false, 2.5f)]
    public void Ground_speed_follows_crouch_aim_and_run_and_a_half_tilt_moves_as_fast_as_a_full_one(bool crouch, bool aim, bool run, float speed)
    {
        var (arena, c, _) = Standing();
        using var _ = arena;
        c.crouching = crouch;
        c.aiming = aim;
        c.run = run;
        // Both tilts must give the same length, so the input's direction counts and its size does
        // not.
        foreach (float tilt in new[] { 1f, 0.5f })
        {
            arena[0].Run(() => VirtualInput.SetAxis(Names.Inputs.Vertical, tilt));
            arena.RunFrames(2);
            Assert.Equal(speed, c.moveDirection_current.Length(), 3);
        }
        // Releasing the axis has to clear the commanded movement within one frame, without
        // coasting.
        arena[0].Run(() => VirtualInput.SetAxis(Names.Inputs.Vertical, 0f));
        arena.RunFrames(1);
        Assert.Equal(0f, c.VELOCITY_MULTIPLER);
        Assert.Equal(Vector3.Zero, c.moveDirection_current);
    }

    [Fact]
    public void The_avatar_walks_where_the_camera_looks_and_key_C_slows_turning()
    {
        var (arena, c, keys) = Standing();
        using var _ = arena;
        // Each measurement first spends a frame with no input and the rotation reset, so the
        // avatar faces +Z when the turn starts. The angle from +Z after one more frame is then
        // that frame's turn alone.
        float TurnOfOneFrame(bool slow)
        {
            arena[0].Run(() => c.transform.rotation = Quaternion.Identity);
            arena[0].Run(() => VirtualInput.SetAxis(Names.Inputs.Horizontal, 0f));
            arena.RunFrames(1);
            keys.SetKey(Key.C, slow);
            arena[0].Run(() => VirtualInput.SetAxis(Names.Inputs.Horizontal, 1f)); // to the camera's right
            arena.RunFrames(1);
            return VectorMath.Angle(Vector3.UnitZ, c.transform.forward);
        }
        // Turning runs at 400 degrees a second, or 300 with C held. With a frame of 0.02 s that
        // would be 8 and 6 degrees.
        Assert.Equal(400f * arena.FrameTime, TurnOfOneFrame(slow: false), 1);
        Assert.Equal(300f * arena.FrameTime, TurnOfOneFrame(slow: true), 1);

        keys.SetKey(Key.C, false);
        arena.RunSeconds(1f);
        // A quarter turn at 400 degrees a second takes about 0.23 s, so one second is ample to
        // face +X.
        Assert.True(Vector3.Dot(c.transform.forward, Vector3.UnitX) > 0.99f);
        Assert.Equal(4.4f, c.moveDirection_current.X, 2);
        Assert.True(c.rig!.velocity.X > 1.5f, $"velocity {c.rig.velocity} pos {c.transform.position}");
    }

    [Fact]
    public void A_large_velocity_error_is_corrected_by_at_most_ten_metres_a_second_per_step()
    {
        var (arena, c, _) = Standing();
        using var _ = arena;
        arena[0].Run(() => c.rig!.velocity = new Vector3(30f, 0f, 0f));
        arena.RunFrames(1);
        // With no input the wanted speed is 0, an error of 30. One step may remove 10 of it, which
        // leaves about 20; an unlimited correction would end near 0.
        Assert.InRange(c.rig!.velocity.X, 19f, 20.5f);
    }

    [Fact]
    public void Jump_needs_ground_contact_in_the_previous_step()
    {
        var (arena, c, keys) = Standing();
        using var _ = arena;
        keys.Press(Key.Space);
        arena.RunFrames(1);
        keys.Release(Key.Space);
        Assert.InRange(c.rig!.velocity.Y, 3.8f, 4.5f); // about √(2 · 9.81)

        // A launch at about 4.4 m/s has lost only about 1.5 m/s after 0.15 s, so the avatar is
        // still rising and clear of the ground.
        arena.RunSeconds(0.15f);
        Assert.False(c.isGrounded);
        float before = c.rig.velocity.Y;
        keys.Press(Key.Space);
        arena.RunFrames(1);
        keys.Release(Key.Space);
        Assert.True(c.rig.velocity.Y < before, "a press in the air must not lift the avatar");
    }

    [Fact]
    public void The_look_angle_stays_within_fifty_degrees()
    {
        var (arena, c, _) = Standing();
        using var _ = arena;
        // Each value is big enough to reach the limit within three frames, and the sign flips: -30
        // on the axis ends at +50.
        foreach (float y in new[] { -30f, 60f, -80f })
        {
            arena[0].Run(() => VirtualInput.SetAxis(Names.Inputs.MouseY, y));
            arena.RunFrames(3);
            Assert.Equal(y < 0 ? 50f : -50f, c.V_LookAngle);
        }
    }

    [Fact]
    public void The_sniper_panel_counts_as_aiming()
    {
        var (arena, c, _) = Standing();
        using var _ = arena;
        var panel = arena[0].Run(() => FindObject.Find(GameObject.FindWithTag(Names.Tags.PlayerCanvas), Names.Hud.SniperPanel))!;
        Assert.False(c.IS_AIMING);
        // IS_AIMING follows the panel at once, before a frame has run, while the aiming field
        // stays false.
        panel.SetActive(true);
        Assert.True(c.IS_AIMING);
        Assert.False(c.aiming);
        arena.RunSeconds(0.3f);
        Assert.Equal(1f, c.aimingWeightControl);
    }

    [Fact]
    public void A_remote_copy_switches_to_the_crouching_collider_from_the_stream()
    {
        using var arena = SoldierArena.Room(2);
        var owner = arena.Spawn(0, Vector3.Zero).GetComponent<PlayerMyController>()!;
        arena.RunFrames(5);
        var copy = arena.CopyOf(1, owner: 0)!;
        var capsule = copy.GetComponent<CapsuleCollider>()!;
        Assert.Equal(1.8f, capsule.height);

        arena[0].Run(() => VirtualInput.SetButtonDown(Names.Inputs.Sit));
        arena.RunFrames(1);
        arena[0].Run(() => VirtualInput.SetButtonUp(Names.Inputs.Sit));
        Assert.True(owner.crouching);
        // The state travels through the room, so the wait polls for the new height instead of
        // counting on a fixed number of frames.
        Assert.True(arena.RunUntil(() => capsule.height == 1.1f));
        // Half of 1.1 below a centre of 0.58 puts the capsule's bottom at 0.03, just above the
        // feet.
        Assert.Equal(new Vector3(0f, 0.58f, 0f), capsule.center);
        Assert.True(copy.GetComponent<PlayerMyController>()!.IS_CROUCHING_Network);
    }
}
