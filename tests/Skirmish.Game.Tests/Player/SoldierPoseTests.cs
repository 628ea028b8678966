/*
 * Checks the soldier's arm pose against the weapon it holds, at rest and while aiming level, down
 * and up. The controller's aim flag and look angle are set directly, the pose gets 1.5 s to
 * settle, and the bones are then compared with points and directions taken from the weapon.
 */
using System.Numerics;
using Skirmish.Game.Player;

namespace Skirmish.Game.Tests.Player;

public sealed class SoldierPoseTests
{
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    [InlineData(true, 30f)]   // aiming down
    [InlineData(true, -40f)]  // aiming up
    public void Both_hands_hold_the_weapon_and_an_aimed_weapon_points_where_the_soldier_looks(bool aiming, float look)
    {
        using var arena = SoldierArena.Offline();
        var avatar = arena.Spawn(0, Vector3.Zero);
        var controller = avatar.GetComponent<PlayerMyController>()!;
        var bones = avatar.GetComponent<SoldierPose>()!.bones;
        controller.aiming = aiming;
        controller.V_LookAngleThreshold = 50f;
        controller.V_LookAngle = look;
        arena.RunSeconds(1.5f);

        var weapon = bones.weapon!;
        float fore = bones.fore_grips[0];
        // The offsets are in the weapon's own space, so the check holds however the weapon is
        // turned. Each hand may be 2 cm off.
        Assert.True(Vector3.Distance(bones.handR!.position, weapon.TransformPoint(new Vector3(0f, 0.01f, -0.03f))) < 0.02f, "right hand off the grip");
        Assert.True(Vector3.Distance(bones.handL!.position, weapon.TransformPoint(new Vector3(0f, -0.01f, fore))) < 0.02f, "left hand off the fore grip");

        var muzzle = weapon.forward;
        var view = Vector3.Transform(Vector3.UnitZ, Skirmish.Engine.Mathematics.QuaternionMath.Euler(look, 0f, 0f)); // the avatar faces +Z
        // A dot product of 0.99 allows about 8 degrees between muzzle and view.
        if (aiming) Assert.True(Vector3.Dot(muzzle, view) > 0.99f, $"aimed along {muzzle}, looking along {view}");
        else Assert.True(muzzle.Y < -0.3f, $"at rest the muzzle points down, not along {muzzle}");
    }
}
