using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Korvath.Engine.Physics;

/// <summary>
/// The Jitter2 constraints of one <see cref="RagdollJoint"/>: a ball socket, a cone limit, a twist limit and the joint's
/// friction.
/// </summary>
internal sealed class PhysicsJoint
{
    public PhysicsBody? Parent;
    public PhysicsBody? Child;
    public BallSocket? Socket;
    public ConeLimit? Cone;
    public TwistAngle? Twist;

    // Friction in the joint: three motors that hold the parts' relative turn still, each up to a small torque.
    public AngularMotor? FrictionX;
    public AngularMotor? FrictionY;
    public AngularMotor? FrictionZ;
    public float FrictionTorque;

    public bool IsCreated => Socket is not null;
}

public sealed partial class PhysicsWorld
{
    private readonly List<RagdollJoint> _joints = [];
    private int _nextRagdollGroup;

    /// <summary>Joints that hold right now.</summary>
    public int HoldingJointCount
    {
        get
        {
            var n = 0;
            foreach (var j in _joints)
            {
                n += j.IsHolding ? 1 : 0;
            }

            return n;
        }
    }

    internal void AddJoint(RagdollJoint joint)
    {
        if (!_disposed && !_joints.Contains(joint))
        {
            joint._joint ??= new PhysicsJoint();
            _joints.Add(joint);
        }
    }

    internal void RemoveJoint(RagdollJoint joint)
    {
        if (_joints.Remove(joint) && joint._joint is { } pj)
        {
            Release(pj);
        }
    }

    internal void RebuildJoint(RagdollJoint joint)
    {
        if (joint._joint is { } pj)
        {
            Release(pj);
        }
    }

    /// <summary>
    /// Before each step: a joint holds while both its bodies exist and one of them is dynamic, and lets go otherwise.
    /// A joint made now takes the bodies' present pose as its rest pose.
    /// </summary>
    private void HoldJoints()
    {
        for (var i = 0; i < _joints.Count; i++)
        {
            var joint = _joints[i];
            var pj = joint._joint!;
            var child = joint.GetComponent<Rigidbody>()?._body;
            var parent = joint.ConnectedBody?._body;
            var wanted = child is not null && parent is not null && !ReferenceEquals(child, parent)
                         && (child.Owner is { IsKinematic: false } || parent.Owner is { IsKinematic: false });
            if (pj.IsCreated && (!wanted || !ReferenceEquals(pj.Child, child) || !ReferenceEquals(pj.Parent, parent)))
            {
                Release(pj);
            }

            if (wanted && !pj.IsCreated)
            {
                Create(joint, pj, parent!, child!);
            }
            else if (pj.IsCreated)
            {
                AlignFriction(pj);
            }
        }
    }

    private void Create(RagdollJoint joint, PhysicsJoint pj, PhysicsBody parent, PhysicsBody child)
    {
        var t = joint.Transform;
        var anchor = t.TransformPoint(joint.Anchor).ToJ();
        var axis = Vector3.Normalize(t.TransformDirection(joint.Axis)).ToJ();
        pj.Parent = parent;
        pj.Child = child;
        pj.Socket = _world.CreateConstraint<BallSocket>(parent.Body, child.Body);
        pj.Socket.Initialize(anchor);
        pj.Cone = _world.CreateConstraint<ConeLimit>(parent.Body, child.Body);
        pj.Cone.Initialize(axis, AngularLimit.FromDegree(0f, joint.SwingLimit));
        pj.Twist = _world.CreateConstraint<TwistAngle>(parent.Body, child.Body);
        pj.Twist.Initialize(axis, axis, AngularLimit.FromDegree(joint.LowTwistLimit, joint.HighTwistLimit));
        // Without friction in its joints a fallen ragdoll never comes to rest: a limb that hangs or touches the floor with
        // one end swings and rocks on for many seconds, as the bodies' drag damps only slowly.
        pj.FrictionTorque = joint.Friction * MathF.Min(parent.Owner!.Mass, child.Owner!.Mass);
        pj.FrictionX = _world.CreateConstraint<AngularMotor>(parent.Body, child.Body);
        pj.FrictionY = _world.CreateConstraint<AngularMotor>(parent.Body, child.Body);
        pj.FrictionZ = _world.CreateConstraint<AngularMotor>(parent.Body, child.Body);
        AlignFriction(pj);

        // The parts of one ragdoll pass through one another; joined parts share a group, and so does all they join.
        var group = parent.RagdollGroup != 0 ? parent.RagdollGroup : child.RagdollGroup != 0 ? child.RagdollGroup : ++_nextRagdollGroup;
        var merged = child.RagdollGroup != 0 && child.RagdollGroup != group ? child.RagdollGroup : 0;
        parent.RagdollGroup = group;
        child.RagdollGroup = group;
        if (merged != 0)
        {
            foreach (var body in _bodies)
            {
                if (body.RagdollGroup == merged)
                {
                    body.RagdollGroup = group;
                }
            }
        }
    }

    /// <summary>
    /// Points the friction motors of both parts along the world's axes again. An axis set once would turn with each
    /// part, the two copies would part as the joint bends, and the motor's pushes on the two parts would no longer cancel:
    /// it would spin the whole ragdoll.
    /// </summary>
    private static void AlignFriction(PhysicsJoint pj)
    {
        Align(pj.FrictionX!, JVector.UnitX, pj.FrictionTorque);
        Align(pj.FrictionY!, JVector.UnitY, pj.FrictionTorque);
        Align(pj.FrictionZ!, JVector.UnitZ, pj.FrictionTorque);
    }

    private static void Align(AngularMotor motor, JVector axis, float torque)
    {
        // Initialize also clears the target velocity (0, as wanted) and the torque.
        motor.Initialize(axis);
        motor.MaximumTorque = torque;
    }

    private void Release(PhysicsJoint pj)
    {
        if (pj.Socket is not null)
        {
            _world.Remove(pj.Socket);
            _world.Remove(pj.Cone!);
            _world.Remove(pj.Twist!);
            _world.Remove(pj.FrictionX!);
            _world.Remove(pj.FrictionY!);
            _world.Remove(pj.FrictionZ!);
        }

        Forget(pj);
    }

    private static void Forget(PhysicsJoint pj)
    {
        pj.Socket = null;
        pj.Cone = null;
        pj.Twist = null;
        pj.FrictionX = null;
        pj.FrictionY = null;
        pj.FrictionZ = null;
        pj.Parent = null;
        pj.Child = null;
    }

    /// <summary>Jitter2 removes a body's constraints with it; the joints on it only forget theirs.</summary>
    private void ForgetJointsOf(PhysicsBody body)
    {
        foreach (var joint in _joints)
        {
            if (joint._joint is { } pj && (ReferenceEquals(pj.Parent, body) || ReferenceEquals(pj.Child, body)))
            {
                Forget(pj);
            }
        }
    }
}
