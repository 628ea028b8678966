using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JConvert = Skirmish.Engine.Physics.Internal.Convert;

namespace Skirmish.Engine.Physics;

/// <summary>Welds two bodies in their relative pose at the moment the joint is made.</summary>
public sealed class FixedJoint : Joint
{
    private protected override Jitter2.Dynamics.Constraints.Joint Create(World world, RigidBody own, RigidBody other, Vector3 worldAnchor,
        out BallSocket socket)
    {
        var weld = new WeldJoint(world, own, other, JConvert.ToJ(worldAnchor));
        socket = weld.BallSocket;
        return weld;
    }
}
