using System.Numerics;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Physics;

/// <summary>
/// Makes its object (and the colliders on it and below it) a moving body of the physics world. Dynamic by default;
/// kinematic bodies move only as they are told (velocity, <see cref="MovePosition"/>, their transform) and push
/// dynamic bodies. The physics step writes the body's pose back to the transform; moving the transform by hand
/// teleports the body at the next step. Settings may be changed at any time. Main thread only.
/// </summary>
public sealed class Rigidbody : Component
{
    // Scene-file fields.
    [ContentField]
    private float mass = 1f;
    [ContentField]
    private float drag;
    [ContentField]
    private float angularDrag = 0.05f;
    [ContentField]
    private bool useGravity = true;
    [ContentField]
    private bool isKinematic;
    [ContentField]
    private RigidbodyConstraints constraints;
    [ContentField]
    private CollisionDetectionMode collisionDetectionMode;
    [ContentField]
    private Vector3 velocity;
    [ContentField]
    private Vector3 angularVelocity;

    internal PhysicsBody? _body;
    internal Vector3 _preStepVelocity;
    internal Vector3? _moveTarget;
    internal Quaternion? _rotateTarget;

    /// <summary>Mass in kilograms, at least 1e-6 (a zero, negative or non-finite mass, also from a scene file, is taken as that).</summary>
    public float Mass
    {
        get => float.IsFinite(mass) && mass > 1e-6f ? mass : 1e-6f;
        set
        {
            mass = float.IsFinite(value) && value > 1e-6f ? value : 1e-6f;
            _body?.ApplySettings();
        }
    }

    /// <summary>Linear drag per second: each step the velocity loses <c>drag × step</c> of itself.</summary>
    public float Drag
    {
        get => drag;
        set => drag = Math.Max(0f, value);
    }

    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = Math.Max(0f, value);
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            _body?.ApplySettings();
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            isKinematic = value;
            _body?.ApplySettings();
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            _body?.ApplySettings();
        }
    }

    /// <summary>Continuous modes sweep the body between steps (for fast bodies such as the thrown shield).</summary>
    public CollisionDetectionMode CollisionDetectionMode
    {
        get => collisionDetectionMode;
        set
        {
            collisionDetectionMode = value;
            _body?.ApplySettings();
        }
    }

    /// <summary>
    /// World velocity in units per second. Setting it takes effect at once (also inside a contact report); a NaN or
    /// infinite value is ignored.
    /// </summary>
    public Vector3 Velocity
    {
        get => _body is { } b ? b.Velocity : velocity;
        set
        {
            // A NaN or infinite velocity would put the body, and everything it touches, out of the world for good.
            if (!IsFinite(value))
            {
                return;
            }

            velocity = value;
            _body?.SetVelocity(value);
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => _body is { } b ? b.AngularVelocity : angularVelocity;
        set
        {
            if (!IsFinite(value))
            {
                return;
            }

            angularVelocity = value;
            _body?.SetAngularVelocity(value);
        }
    }

    /// <summary>
    /// The velocity the body had when the last physics step began, before the solver acted on its contacts: the speed
    /// it struck at, for contact handlers that weigh an impact. Zero before the body's first step.
    /// </summary>
    public Vector3 StepStartVelocity => _preStepVelocity;

    /// <summary>The body's world position (the transform's before the body exists, and while the body lags it).</summary>
    public Vector3 Position => _body is { Parked: false } body ? body.Position : Transform.Position;

    /// <summary>
    /// The body's world rotation; the transform's before the body exists, and for a body whose turning changes nothing
    /// in physics (a held-upright sphere, such as a shield), whose rotation the transform keeps.
    /// </summary>
    public Quaternion Rotation => _body is { IgnoresTurns: false, Parked: false } body ? body.Rotation : Transform.Rotation;

    /// <summary>
    /// True while the physics engine has the body asleep: it has stayed at rest long enough to be left out of the steps
    /// (its contacts are still reported). A contact with a moving body, a push, a new velocity, a move of its transform or
    /// of a joined part wakes it.
    /// </summary>
    public bool IsSleeping => _body is { IsStatic: false } body && (body.Parked || !body.Body.IsActive);

    /// <summary>Adds a force, acceleration, impulse or velocity change (see <see cref="ForceMode"/>); kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force))
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                _body?.AddForce(force);
                break;
            case ForceMode.Acceleration:
                _body?.AddForce(force * mass);
                break;
            case ForceMode.Impulse:
                Velocity += force / mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
        }
    }

    /// <summary>
    /// An explosion's push: a force of <paramref name="explosionForce"/> × (1 − d / <paramref name="explosionRadius"/>)
    /// along the line from the centre to the body (d = distance of the body's position from the centre), acting over
    /// the next physics step. Nothing at or beyond the radius; a radius of 0 or less means no fall-off. The
    /// <paramref name="upwardsModifier"/> moves the centre down by that much for the direction only, which lifts
    /// the body; 0 gives no lift. A body exactly at the centre gets no push.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f)
    {
        var force = ExplosionForce(Position, explosionForce, explosionPosition, explosionRadius, upwardsModifier);
        if (force != Vector3.Zero)
        {
            AddForce(force, ForceMode.Force);
        }
    }

    /// <summary>The force <see cref="AddExplosionForce"/> gives a body at <paramref name="bodyPosition"/>.</summary>
    public static Vector3 ExplosionForce(Vector3 bodyPosition, float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier)
    {
        var offset = bodyPosition - explosionPosition;
        var distance = offset.Length();
        float strength;
        if (explosionRadius > 0f)
        {
            if (distance >= explosionRadius)
            {
                return Vector3.Zero;
            }

            strength = explosionForce * (1f - distance / explosionRadius);
        }
        else
        {
            strength = explosionForce;
        }

        var from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var direction = bodyPosition - from;
        var length = direction.Length();
        return length > 1e-6f ? direction / length * strength : Vector3.Zero;
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> over the next physics step. A kinematic body gets the velocity that
    /// takes it there, so it pushes what is in the way; a dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position))
        {
            return;
        }

        if (_body is null)
        {
            Transform.Position = position;
            return;
        }

        _moveTarget = position;
        _body.Touch();
    }

    /// <summary>Turns the body to <paramref name="rotation"/> over the next physics step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W))
        {
            return;
        }

        if (_body is null)
        {
            Transform.Rotation = rotation;
            return;
        }

        _rotateTarget = Quaternion.Normalize(rotation);
        _body.Touch();
    }

    protected internal override void OnEnable() => EngineOrNull?.Physics.AddRigidbody(this);

    protected internal override void OnDisable() => EngineOrNull?.Physics.RemoveRigidbody(this);

    internal Vector3 StoredVelocity => velocity;

    internal Vector3 StoredAngularVelocity => angularVelocity;

    /// <summary>Keeps the scene-file copy in step with the body (so a disabled body resumes where it was).</summary>
    internal void RememberVelocities(Vector3 linear, Vector3 angular)
    {
        velocity = linear;
        angularVelocity = angular;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
