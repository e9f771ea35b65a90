using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Korvath.Engine.Physics;

/// <summary>A collider's Jitter2 shape, placed in its body's frame, that knows the collider it stands for.</summary>
internal sealed class ColliderShape(RigidBodyShape shape, in JVector offset, in JMatrix rotation, Collider owner)
    : TransformedShape(shape, offset, rotation)
{
    public Collider Owner { get; } = owner;

    /// <summary>
    /// The layer the broad phase knows this shape by when it picks the pairs it tracks: the collider's layer when the
    /// shape was made, brought up to date at the start of each step (<see cref="PhysicsWorld"/>). It changes only
    /// there, so a layer changed and changed back between two steps never leaves a pair out.
    /// </summary>
    public int TrackedLayer { get; set; } = owner.GameObject.Layer;
}

/// <summary>
/// One Jitter2 body: the body of a <see cref="Rigidbody"/> with the colliders it carries, or the static body of one
/// collider that has no rigid body. Owned by <see cref="PhysicsWorld"/>.
/// </summary>
internal sealed class PhysicsBody
{
    private readonly PhysicsWorld _world;

    public PhysicsBody(PhysicsWorld world, JRigidBody body, Rigidbody? owner, int order)
    {
        _world = world;
        Body = body;
        Owner = owner;
        Order = order;
    }

    /// <summary>The Jitter2 body; not in the world while <see cref="Parked"/>, when nothing may be read of it.</summary>
    public JRigidBody Body { get; private set; }

    /// <summary>
    /// True while the body is out of Jitter2's world: nothing in physics could feel it (see the dormant bodies of
    /// <see cref="PhysicsWorld"/>), and its transform alone says where it is. A new Jitter2 body takes its place, at the
    /// transform's pose, the moment it starts to matter.
    /// </summary>
    public bool Parked { get; private set; }

    internal void Park() => Parked = true;

    /// <summary>Something changed this body from outside the step (a velocity, a force, a move, a setting).</summary>
    internal void Touch() => _world.Touch();

    internal void Unpark(JRigidBody body)
    {
        Body = body;
        Parked = false;
    }

    /// <summary>The component, or null for a static collider's body.</summary>
    public Rigidbody? Owner { get; }

    /// <summary>Creation order; the step walks bodies in it.</summary>
    public int Order { get; }

    public List<Collider> Colliders { get; } = new(2);

    /// <summary>Bodies of one ragdoll share a group other than 0 and do not collide with one another.</summary>
    public int RagdollGroup;

    public bool IsStatic => Owner is null;

    /// <summary>Whether Jitter2 had the body awake after the last step; a body that has just gone to sleep is stilled.</summary>
    public bool WasAwake = true;

    /// <summary>Ragdoll joints holding this body now.</summary>
    public int HeldJoints;

    /// <summary>
    /// True for a dynamic body that cannot turn (every turning axis held) and whose colliders are all spheres around
    /// its origin, such as a shield: no orientation changes anything Jitter2 computes for it. A turn of its transform
    /// (the shield's spin, every frame) is then not pushed into Jitter2, whose setter would re-insert the shapes in the
    /// broad phase and clear the body's contacts each time, and the transform keeps its own rotation.
    /// </summary>
    public bool IgnoresTurns { get; private set; }

    public Vector3 Position => Body.Position.ToNumerics();

    public Quaternion Rotation => Body.Orientation.ToNumerics();

    public Vector3 Velocity => IsStatic || Parked ? Vector3.Zero : Body.Velocity.ToNumerics();

    public Vector3 AngularVelocity => IsStatic || Parked ? Vector3.Zero : Body.AngularVelocity.ToNumerics();

    public void SetVelocity(Vector3 v)
    {
        _world.Touch();
        if (Parked && v != Vector3.Zero)
        {
            _world.Unpark(this);
        }

        if (!IsStatic && !Parked)
        {
            Body.Velocity = v.ToJ();
        }
    }

    public void SetAngularVelocity(Vector3 v)
    {
        _world.Touch();
        if (Parked && v != Vector3.Zero)
        {
            _world.Unpark(this);
        }

        if (!IsStatic && !Parked)
        {
            Body.AngularVelocity = v.ToJ();
        }
    }

    /// <summary>Force gathered since the last step; it acts over the next step as a velocity change F/m·dt.</summary>
    public Vector3 PendingForce { get; private set; }

    public void AddForce(Vector3 force)
    {
        if (!IsStatic)
        {
            PendingForce += force;
            _world.Touch();
        }
    }

    /// <summary>
    /// Turns the gathered force into velocity for the step about to run. (Jitter2's own accumulated force would only
    /// act one step later.)
    /// </summary>
    public void ApplyPendingForce(float dt)
    {
        if (PendingForce == Vector3.Zero || Parked)
        {
            return;
        }

        if (Owner is { IsKinematic: false } rb)
        {
            Body.Velocity = (Velocity + PendingForce / rb.Mass * dt).ToJ();
        }

        PendingForce = Vector3.Zero;
    }

    /// <summary>
    /// Places the body. Each of Jitter2's two setters re-inserts the body's shapes in the broad phase and clears its
    /// contact cache, so a part that is already exactly in place (a body that only turned) is not set again;
    /// one setter always runs, so the body is re-placed as before even when nothing changed.
    /// </summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        if (Parked)
        {
            return;
        }

        var p = Body.Position;
        if (!Same(p.X, position.X) || !Same(p.Y, position.Y) || !Same(p.Z, position.Z))
        {
            Body.Position = position.ToJ();
            var q = Body.Orientation;
            if (Same(q.X, rotation.X) && Same(q.Y, rotation.Y) && Same(q.Z, rotation.Z) && Same(q.W, rotation.W))
            {
                return;
            }
        }

        Body.Orientation = rotation.ToJ();
    }

    /// <summary>Moves the body without turning it; nothing is set when it is already exactly there.</summary>
    public void SetPosition(Vector3 position)
    {
        if (Parked)
        {
            return;
        }

        var p = Body.Position;
        if (!Same(p.X, position.X) || !Same(p.Y, position.Y) || !Same(p.Z, position.Z))
        {
            Body.Position = position.ToJ();
        }
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>Pushes the component's settings (motion type, gravity, sweep, axes, mass, materials) to the body.</summary>
    public void ApplySettings()
    {
        if (Parked)
        {
            // A setting changed: the body may matter now. Unparking applies the settings; a body still dormant is
            // parked again at the next step.
            _world.Unpark(this);
            return;
        }

        _world.BodySettingsChanged();
        _world.Touch();
        var friction = 0f;
        var restitution = 0f;
        foreach (var c in Colliders)
        {
            friction = MathF.Max(friction, c.Friction);
            restitution = MathF.Max(restitution, c.Bounciness);
        }

        Body.Friction = friction;
        Body.Restitution = restitution;
        if (Owner is not { } rb)
        {
            Body.MotionType = MotionType.Static;
            IgnoresTurns = false;
            return;
        }

        Body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        Body.AffectedByGravity = rb.UseGravity;
        Body.EnableCcd = rb.CollisionDetectionMode != CollisionDetectionMode.Discrete;
        var axes = MotionAxes.All;
        var c2 = rb.Constraints;
        if ((c2 & RigidbodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }

        if ((c2 & RigidbodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }

        if ((c2 & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }

        if ((c2 & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }

        if ((c2 & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }

        if ((c2 & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }

        if (Body.AllowedMotion != axes)
        {
            Body.AllowedMotion = axes;
        }

        IgnoresTurns = !rb.IsKinematic && (axes & MotionAxes.Angular) == 0 && Colliders.Count > 0 && AllCentredSpheres();

        if (Body.Shapes.Count > 0)
        {
            Body.SetMassInertia(rb.Mass);
        }
        else
        {
            // A body without shapes still needs a sane inertia; that of a unit sphere of its mass.
            var i = 0.1f * rb.Mass;
            var inertia = new JSymmetricMatrix(i, 0f, 0f, i, 0f, i);
            Body.SetMassInertia(inertia, rb.Mass);
        }
    }

    private bool AllCentredSpheres()
    {
        foreach (var c in Colliders)
        {
            if (c._shape?.OriginalShape is not SphereShape || c._builtOffset != Vector3.Zero)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Sets the per-step damping that gives the component's drag per second at step length <paramref name="dt"/>.</summary>
    public void ApplyDrag(float dt)
    {
        if (Owner is { } rb && !Parked)
        {
            var linear = Math.Clamp(rb.Drag * dt, 0f, 1f);
            var angular = Math.Clamp(rb.AngularDrag * dt, 0f, 1f);
            var current = Body.Damping;
            if (current.linear != linear || current.angular != angular)
            {
                Body.Damping = (linear, angular);
            }
        }
    }
}
