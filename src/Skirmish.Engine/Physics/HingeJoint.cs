/*
 * Builds a hinge constraint when Joint.TryCreate calls Create before a step; axis and limits are
 * read only then, so later changes wait until the constraint is rebuilt.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JConvert = Skirmish.Engine.Physics.Internal.Convert;

namespace Skirmish.Engine.Physics;

/// <summary>Lets two bodies turn about one axis through the anchor, optionally within limits.</summary>
public sealed class HingeJoint : Joint
{
    /// <summary>The hinge axis in this object's local space.</summary>
    public Vector3 axis { get; set; } = Vector3.UnitX;

    public bool useLimits { get; set; }

    public JointLimits limits { get; set; } = new() { min = -90f, max = 90f };

    private protected override Jitter2.Dynamics.Constraints.Joint Create(World world, RigidBody own, RigidBody other, Vector3 worldAnchor,
        out BallSocket socket)
    {
        // A zero axis falls back to X, because normalizing it would give NaN.
        var worldAxis = Vector3.Normalize(transform.TransformDirection(axis.LengthSquared() > 0f ? axis : Vector3.UnitX));
        var range = useLimits ? AngularLimit.FromDegree(limits.min, limits.max) : AngularLimit.Full;
        var hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, own, other, JConvert.ToJ(worldAnchor), JConvert.ToJ(worldAxis), range);
        // The base class reads this socket's impulse after each step to compute currentForce and
        // test breakForce.
        socket = hinge.BallSocket;
        return hinge;
    }
}
