using System.Numerics;
using Jitter2.Collision.Shapes;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Physics;

/// <summary>
/// A solid or trigger shape on a scene object. It belongs to the nearest <see cref="Rigidbody"/> on its object or an
/// ancestor; with none it is static, and moving its transform moves it. Colliders are frictionless and do not bounce
/// unless <see cref="Friction"/> or <see cref="Bounciness"/> says otherwise: the shield keeps its own speed and does its
/// own reflection, and a wall's friction would slow a glancing throw. Main thread only.
/// </summary>
public abstract class Collider : Component
{
    // Scene-file fields.
    [ContentField]
    private bool isTrigger;
    [ContentField]
    private Vector3 center;
    [ContentField]
    private float friction;
    [ContentField]
    private float bounciness;

    internal PhysicsBody? _body;
    internal ColliderShape? _shape;
    internal int _id;
    internal Vector3 _builtScale;
    internal Vector3 _builtOffset;
    internal Quaternion _builtRotation;
    internal bool _sizeReported;

    // Whether this collider's object, or its body's object, has an enabled contact or trigger handler; as of the
    // handler change count and the body beside them.
    internal int _listensAsOf = -1;
    internal Rigidbody? _listensBody;
    internal bool _listensCollision;
    internal bool _listensTrigger;

    /// <summary>A trigger reports overlaps to <see cref="ITriggerHandler"/> and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
            {
                return;
            }

            // A contact the shape already has would go on pushing after it became a trigger: start it anew.
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>Friction coefficient (0 by default); a contact uses the larger of the two bodies' values.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = Math.Clamp(value, 0f, 1f);
            ShapeChanged();
        }
    }

    /// <summary>Restitution from 0 (no bounce, the default) to 1; a contact uses the larger of the two bodies' values.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = Math.Clamp(value, 0f, 1f);
            ShapeChanged();
        }
    }

    /// <summary>The body this collider moves with, or null when it is static (or not in the physics world).</summary>
    public Rigidbody? AttachedRigidbody => _body?.Owner;

    /// <summary>True while the collider takes part in the physics world (enabled on an active object).</summary>
    public bool IsRegistered => _shape is not null;

    /// <summary>World-space centre of the shape.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(center);

    protected internal override void OnEnable() => EngineOrNull?.Physics.AddCollider(this);

    protected internal override void OnDisable() => EngineOrNull?.Physics.RemoveCollider(this);

    /// <summary>Size, centre or material changed: rebuild the shape at once so queries see it.</summary>
    protected void ShapeChanged()
    {
        if (_shape is not null)
        {
            EngineOrNull?.Physics.RebuildCollider(this);
        }
        else if (_sizeReported && IsActiveAndEnabled)
        {
            // Refused for its size before: a new size may be usable. (A new scale is tried when it is re-enabled.)
            EngineOrNull?.Physics.AddCollider(this);
        }
    }

    /// <summary>
    /// Largest size or centre offset, in world units along any axis, that a collider may have. A level is a few dozen
    /// units across; far larger values (a radius of 3e38, a scale that overflows a float) make Jitter2 refuse the shape
    /// or its bounding box, so they are refused here first.
    /// </summary>
    public const float MaxExtent = 100_000f;

    /// <summary>
    /// The Jitter2 shape for the object's world scale, or null when the size, the centre or the scale is not usable
    /// (not a number, infinite, beyond <see cref="MaxExtent"/>). A refused collider stays out of physics and is
    /// reported once with its scene file and object, until a build succeeds again; nothing else is affected.
    /// </summary>
    internal RigidBodyShape? TryCreateShape(Vector3 scale, Vector3 offset)
    {
        var problem = !IsUsable(scale.X) || !IsUsable(scale.Y) || !IsUsable(scale.Z)
            ? $"its object's scale {scale} is out of range"
            : !IsUsable(offset.X) || !IsUsable(offset.Y) || !IsUsable(offset.Z)
                ? $"its centre {center} at scale {scale} is not a usable offset"
                : SizeProblem(scale);
        if (problem is null)
        {
            _sizeReported = false;
            return CreateShape(scale);
        }

        if (!_sizeReported)
        {
            _sizeReported = true;
            var scene = GameObject.Scene is { Path.Length: > 0 } s ? s.Path : GameObject.Scene?.Name ?? "no scene";
            Log.Error($"content: {GetType().Name} on '{GameObject.Path}' ({scene}) is left out of physics: {problem}; "
                + $"sizes and offsets must be finite and at most {MaxExtent} units.");
        }

        return null;
    }

    /// <summary>Finite and no larger than <see cref="MaxExtent"/> either way.</summary>
    protected static bool IsUsable(float value) => float.IsFinite(value) && MathF.Abs(value) <= MaxExtent;

    /// <summary>Why the shape cannot be built at this scale, or null when it can.</summary>
    protected abstract string? SizeProblem(Vector3 scale);

    /// <summary>The Jitter2 shape in the collider's own frame, sized by the object's world scale (absolute values).</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [ContentField]
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeChanged();
        }
    }

    protected override string? SizeProblem(Vector3 scale)
    {
        var s = size * scale;
        return IsUsable(s.X) && IsUsable(s.Y) && IsUsable(s.Z) ? null : $"size {size} at scale {scale} gives {s}";
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(size * scale);
        return new BoxShape(Math.Max(s.X, 1e-4f), Math.Max(s.Y, 1e-4f), Math.Max(s.Z, 1e-4f));
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    [ContentField]
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    protected override string? SizeProblem(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        var r = radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return IsUsable(r) ? null : $"radius {radius} at scale {scale} gives {r}";
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        return new SphereShape(Math.Max(Math.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-4f));
    }
}

/// <summary>
/// A capsule around <see cref="Collider.Center"/>: <see cref="Height"/> is its whole length including the caps, along
/// local X, Y or Z (<see cref="Direction"/> 0, 1 or 2). A height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [ContentField]
    private float radius = 0.5f;
    [ContentField]
    private float height = 2f;
    [ContentField]
    private int direction = 1;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = value;
            ShapeChanged();
        }
    }

    /// <summary>The axis the capsule lies along: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            direction = Math.Clamp(value, 0, 2);
            ShapeChanged();
        }
    }

    protected override string? SizeProblem(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        var r = radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        var h = height * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return IsUsable(r) && IsUsable(h) ? null : $"radius {radius} and height {height} at scale {scale} give {r} and {h}";
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        var axis = Math.Clamp(direction, 0, 2);
        var (along, across) = axis switch
        {
            0 => (s.X, MathF.Max(s.Y, s.Z)),
            2 => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
        var r = Math.Max(Math.Abs(radius) * across, 1e-4f);
        var length = Math.Max(Math.Abs(height) * along - 2f * r, 0f);
        if (length <= 1e-5f)
        {
            return new SphereShape(r);
        }

        // Jitter2's capsule lies along its local Y; turn it onto the chosen axis.
        var capsule = new CapsuleShape(r, length);
        if (axis == 1)
        {
            return capsule;
        }

        var turn = axis == 0
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)
            : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        return new TransformedShape(capsule, Jitter2.LinearMath.JVector.Zero, turn.ToJMatrix());
    }
}
