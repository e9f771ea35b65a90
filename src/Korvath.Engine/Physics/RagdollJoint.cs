using System.Numerics;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Physics;

/// <summary>
/// Joins the rigid body on its object to <see cref="connectedBody"/> (the parent part of a ragdoll) at a ball socket,
/// with a cone limit on how far the part may swing away from its rest direction, a limit on its twist about that
/// direction, and some friction. The joint holds only while at least one of the two bodies is dynamic: it takes the pose of the moment it
/// starts holding (at the physics step after a body turned dynamic) as its rest pose. The parts of one ragdoll never
/// collide with one another. Main thread only.
/// </summary>
public sealed class RagdollJoint : Component
{
    // Scene-file fields.
    [ContentField]
    private Rigidbody? connectedBody;
    private Vector3 anchor;
    [ContentField]
    private Vector3 axis = -Vector3.UnitY;
    [ContentField]
    private float swingLimit = 45f;
    [ContentField]
    private float lowTwistLimit = -30f;
    [ContentField]
    private float highTwistLimit = 30f;
    private float friction = 0.6f;

    internal PhysicsJoint? _joint;
    internal Rigidbody? _ownBody;

    /// <summary>The body this part hangs from; none leaves the part free.</summary>
    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            connectedBody = value;
            EngineOrNull?.Physics.RebuildJoint(this);
        }
    }

    /// <summary>The socket's place in this object's own frame (its pivot by default).</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set => anchor = value;
    }

    /// <summary>The part's length direction in its own frame, about which it twists and from which it swings.</summary>
    public Vector3 Axis
    {
        get => axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : -Vector3.UnitY;
        set => axis = value;
    }

    /// <summary>Largest swing away from the rest direction, in degrees (0 to 180).</summary>
    public float SwingLimit
    {
        get => Math.Clamp(float.IsFinite(swingLimit) ? swingLimit : 45f, 0f, 180f);
        set => swingLimit = value;
    }

    /// <summary>Twist range about the axis, in degrees, from the rest pose (low ≤ 0 ≤ high).</summary>
    public float LowTwistLimit
    {
        get => Math.Clamp(float.IsFinite(lowTwistLimit) ? lowTwistLimit : -30f, -180f, 0f);
        set => lowTwistLimit = value;
    }

    public float HighTwistLimit
    {
        get => Math.Clamp(float.IsFinite(highTwistLimit) ? highTwistLimit : 30f, 0f, 180f);
        set => highTwistLimit = value;
    }

    /// <summary>
    /// Friction in the joint: the torque (newton metres) per kilogram of the lighter of the two parts with which it
    /// resists their turning against each other, about each axis. It lets a fallen ragdoll come to rest; weaker than the
    /// parts' own weight, it leaves the fall limp. Read when the joint starts holding.
    /// </summary>
    public float Friction
    {
        get => float.IsFinite(friction) ? Math.Max(0f, friction) : 0.6f;
        set => friction = value;
    }

    /// <summary>True while the joint holds the two bodies together.</summary>
    public bool IsHolding => _joint is { IsCreated: true };

    protected internal override void OnEnable() => EngineOrNull?.Physics.AddJoint(this);

    protected internal override void OnDisable() => EngineOrNull?.Physics.RemoveJoint(this);
}
