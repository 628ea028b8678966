/*
 * Checks transform and quaternion maths against a left-handed world with +X right, +Y up and +Z
 * forward. Expected poses are worked out by hand and compared through Near, which allows for float
 * rounding. Tests that need transforms build them inside host.Run, while the Euler order test
 * calls QuaternionMath directly and needs no host.
 */
using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Scene;

public sealed class TransformTests
{
    /// <summary>
    /// Measures the distance between the two points, so tol bounds the combined error of the three
    /// components. The read-backs in degrees pass a looser 0.01.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]   // positive yaw turns forward towards right
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]  // positive pitch looks down
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void Euler_angles_follow_the_left_handed_world(float x, float y, float z, float fx, float fy, float fz)
    {
        using var host = TestHosts.Create();
        host.Run(() =>
        {
            var t = new GameObject().transform;
            t.eulerAngles = new Vector3(x, y, z);
            Near(new Vector3(fx, fy, fz), t.forward);
        });
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y_and_reads_back()
    {
        var q = QuaternionMath.Euler(30f, 45f, 60f);
        // In System.Numerics the right-hand factor of a product turns a vector first, so this
        // reads from the right: Z, then X, then Y. Swapping factors gives a different rotation.
        var expected = QuaternionMath.AngleAxis(45f, Vector3.UnitY) * QuaternionMath.AngleAxis(30f, Vector3.UnitX) * QuaternionMath.AngleAxis(60f, Vector3.UnitZ);
        Assert.True(QuaternionMath.Angle(expected, q) < 0.01f);
        Near(new Vector3(30f, 45f, 60f), QuaternionMath.ToEuler(q), 0.01f);
        // A negative angle reads back as its positive equivalent: -10 + 360 = 350.
        Near(new Vector3(350f, 0f, 0f), QuaternionMath.ToEuler(QuaternionMath.Euler(-10f, 0f, 0f)), 0.01f);
    }

    [Fact]
    public void Local_and_world_space_convert_both_ways_through_a_parent_chain()
    {
        using var host = TestHosts.Create();
        host.Run(() =>
        {
            var parent = new GameObject("p").transform;
            parent.position = new Vector3(10, 0, 0);
            parent.eulerAngles = new Vector3(0, 90, 0);
            parent.localScale = new Vector3(2, 2, 2);
            var child = new GameObject("c").transform;
            child.SetParent(parent, worldPositionStays: false);
            // The parent's scale applies first, then its turn, then its offset: (0, 0, 1) becomes
            // (0, 0, 2), then (2, 0, 0), then (12, 0, 0).
            child.localPosition = new Vector3(0, 0, 1);

            Near(new Vector3(12, 0, 0), child.position); // one local metre forward, scaled by 2, facing +X
            Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.position));
            Near(Vector3.UnitX, child.forward);

            child.SetParent(null); // keeps its world pose
            Near(new Vector3(12, 0, 0), child.position);
            Near(Vector3.UnitX, child.forward);
            // With no parent left to supply it, the scale of 2 has to move into the child's own
            // localScale.
            Near(new Vector3(2, 2, 2), child.localScale);
        });
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_with_up_kept_up()
    {
        using var host = TestHosts.Create();
        host.Run(() =>
        {
            var t = new GameObject().transform;
            t.position = new Vector3(1, 1, 1);
            t.LookAt(new Vector3(4, 5, 1));
            // Target minus position is (3, 4, 0), which has length 5, so forward is (0.6, 0.8, 0).
            Near(Vector3.Normalize(new Vector3(3, 4, 0)), t.forward);
            Assert.True(t.up.Y > 0f);
            // A right axis with no vertical part means the look added no roll.
            Assert.True(MathF.Abs(Vector3.Dot(t.right, Vector3.UnitY)) < 1e-4f);
        });
    }

    [Fact]
    public void A_transform_cannot_become_its_own_ancestor()
    {
        using var host = TestHosts.Create();
        host.Run(() =>
        {
            var a = new GameObject("a").transform;
            var b = new GameObject("b").transform;
            b.SetParent(a);
            // b already hangs below a, so accepting this would close a loop in which a walk up the
            // parents never ends.
            Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        });
    }
}
