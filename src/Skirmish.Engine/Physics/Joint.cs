using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Skirmish.Engine.Physics.Internal;
using Skirmish.Engine.Scene;
using JConvert = Skirmish.Engine.Physics.Internal.Convert;

namespace Skirmish.Engine.Physics;

/// <summary>
/// Ties this object's <see cref="Rigidbody"/> to <see cref="connectedBody"/> (or to the world when none).
/// The constraint is made at the next physics step from the bodies' poses at that moment.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? connected;
    private Jitter2.Dynamics.Constraints.Joint? solverJoint;
    private Jitter2.Dynamics.Constraints.BallSocket? socket;

    public Rigidbody? connectedBody
    {
        get => connected;
        set { connected = value; Invalidate(); }
    }

    /// <summary>Anchor point in this object's local space.</summary>
    public Vector3 anchor { get; set; }

    /// <summary>The joint breaks when the force holding it exceeds this (newtons).</summary>
    public float breakForce { get; set; } = float.PositiveInfinity;

    /// <summary>True once the joint has broken; it then holds nothing.</summary>
    public bool IsBroken { get; private set; }

    /// <summary>The force the joint applied in the last step.</summary>
    public Vector3 currentForce { get; private set; }

    internal void Invalidate()
    {
        if (solverJoint is null) return;
        solverJoint.Remove();
        solverJoint = null;
        socket = null;
    }

    internal void BodyRemoved(PhysicsBody body)
    {
        if (solverJoint is null) return;
        if (GetComponent<Rigidbody>()?.Body == body || connected?.Body == body || body.Body == solverJoint.Constraints[0].Body1
            || body.Body == solverJoint.Constraints[0].Body2)
        {
            solverJoint = null;
            socket = null;
        }
    }

    internal void Release(World world)
    {
        if (solverJoint is not null && !world.IsDisposed) solverJoint.Remove();
        solverJoint = null;
        socket = null;
    }

    internal void BeforeStep()
    {
        if (!IsBroken && solverJoint is null) TryCreate();
    }

    internal void AfterStep(float step)
    {
        if (IsBroken || socket is null) return;
        var impulse = JConvert.ToV(socket.Impulse);
        currentForce = impulse / step;
        if (currentForce.Length() > breakForce)
        {
            IsBroken = true;
            Release(gameObject.Context.Physics.Solver);
        }
    }

    private bool TryCreate()
    {
        var own = GetComponent<Rigidbody>()?.Body;
        if (own is null) return false;
        var world = gameObject.Context.Physics.Solver;
        var other = connected?.Body?.Body ?? (connected is null ? world.NullBody : null);
        if (other is null) return false;
        solverJoint = Create(world, own.Body, other, transform.TransformPoint(anchor), out socket);
        return true;
    }

    private protected abstract Jitter2.Dynamics.Constraints.Joint Create(World world, RigidBody own, RigidBody other, Vector3 worldAnchor,
        out Jitter2.Dynamics.Constraints.BallSocket socket);

    protected internal sealed override void OnEnable()
    {
        IsBroken = false;
        gameObject.Context.Physics.Register(this);
    }

    protected internal sealed override void OnDisable() => gameObject.Context.Physics.Unregister(this);
}
