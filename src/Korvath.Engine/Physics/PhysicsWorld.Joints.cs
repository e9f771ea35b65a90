using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Physics;

/// <summary>
/// The Jitter2 constraints of one <see cref="RagdollJoint"/> (a ball socket, a cone limit, a twist limit) and the
/// joint's friction.
/// </summary>
internal sealed class PhysicsJoint
{
    public PhysicsBody? Parent;
    public PhysicsBody? Child;
    public BallSocket? Socket;
    public ConeLimit? Cone;
    public TwistAngle? Twist;
    public JointFriction? Friction;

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
        _jointsChanged = true;
        if (!_disposed && !_joints.Contains(joint))
        {
            joint._joint ??= new PhysicsJoint();
            _joints.Add(joint);
        }
    }

    internal void RemoveJoint(RagdollJoint joint)
    {
        _jointsChanged = true;
        if (_joints.Remove(joint) && joint._joint is { } pj)
        {
            Release(pj);
        }
    }

    internal void RebuildJoint(RagdollJoint joint)
    {
        _jointsChanged = true;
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
        if (!_jointsChanged)
        {
            return;
        }

        _jointsChanged = false;
        for (var i = 0; i < _joints.Count; i++)
        {
            var joint = _joints[i];
            var pj = joint._joint!;
            // The part's own body, looked up again only once it has gone (a search of the object's components a
            // step for each of a level's joints was a good share of an idle level's physics).
            if (!joint._ownBody.IsAlive() || !ReferenceEquals(joint._ownBody.GameObject, joint.GameObject))
            {
                joint._ownBody = joint.GetComponent<Rigidbody>();
            }

            var child = joint._ownBody?._body;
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
        }
    }

    private void Create(RagdollJoint joint, PhysicsJoint pj, PhysicsBody parent, PhysicsBody child)
    {
        // A dormant part was out of the world; the joint takes the pose the player sees.
        Unpark(parent);
        Unpark(child);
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
        pj.Friction = _world.CreateConstraint<JointFriction>(parent.Body, child.Body);
        pj.Friction.MaximumTorque = joint.Friction * MathF.Min(parent.Owner!.Mass, child.Owner!.Mass);
        parent.HeldJoints++;
        child.HeldJoints++;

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

    private void Release(PhysicsJoint pj)
    {
        if (pj.Socket is not null)
        {
            _world.Remove(pj.Socket);
            _world.Remove(pj.Cone!);
            _world.Remove(pj.Twist!);
            _world.Remove(pj.Friction!);
        }

        Forget(pj);
    }

    private static void Forget(PhysicsJoint pj)
    {
        if (pj.Socket is not null)
        {
            pj.Parent!.HeldJoints--;
            pj.Child!.HeldJoints--;
        }

        pj.Socket = null;
        pj.Cone = null;
        pj.Twist = null;
        pj.Friction = null;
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
