/*
 * Keeps an object's placement relative to its parent and works out world values on demand by
 * walking up the parent chain, so no world value is cached. World setters convert into the
 * parent's space and end in the local setters, which flag the whole subtree through MarkChanged.
 * SetParent keeps the parent link, the sibling or scene root list, the scene and the active state
 * in step, and tells the engine's world when the object turns active or inactive. The Raw methods
 * change only fields and links, so flags, scene and activation are left to their callers.
 */
using System.Numerics;
using Korvath.Engine.Shared;

namespace Korvath.Engine.Objects;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, and the parent/child hierarchy.
/// Axes follow the game's convention: forward is +Z, up is +Y, right is +X; Euler angles are degrees applied
/// Z, then X, then Y. Main thread only.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// List order is sibling order. A transform listed here must have its _parent pointing back, so
    /// both ends change together.
    /// </summary>
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;

    /// <summary>Set whenever this transform or an ancestor moves; cleared by whoever consumes it (the physics sync).</summary>
    public bool HasChanged { get; set; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, worldPositionStays: true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    /// <summary>
    /// Hands out the live list, so changing the hierarchy inside a foreach over it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Normalized because the point and direction methods treat this as a pure rotation;
            // another length would distort their results.
            _localRotation = Quaternion.Normalize(value);
            MarkChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkChanged();
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        // The right-hand factor acts first: the local turn, then the parent's. Normalizing keeps
        // rounding errors from growing down a deep chain.
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        // Solves parent * local = value for local, which is why the inverse stands on the left.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring any shear that rotated non-uniform parents would cause.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 EulerAngles
    {
        get => Euler.ToDegrees(Rotation);
        set => Rotation = Euler.FromDegrees(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.ToDegrees(_localRotation);
        set => LocalRotation = Euler.FromDegrees(value);
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Euler.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        // Built from the world axis alone, so any earlier turn about the up direction is not kept.
        set => Rotation = Euler.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Euler.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>The local-to-world matrix in System.Numerics' row-vector layout (v' = v × M).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            // With row vectors the leftmost matrix acts first: scale, rotate, then translate, the
            // same order as TransformPoint.
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent is null ? local : local * _parent.LocalToWorldMatrix;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        // Scale, rotate, then move, one level at a time up to the root. With scale 2, no rotation
        // and position (5,0,0), local (1,0,0) becomes (7,0,0) in the parent's space.
        var p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return _parent is null ? p : _parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse, outermost ancestor first. An axis with zero scale
        // cannot be undone and comes back as 0.
        var p = _parent is null ? world : _parent.InverseTransformPoint(world);
        return SafeDivide(Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation)), _localScale);
    }

    /// <summary>
    /// Applies rotation only, so scale and position have no effect and the length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns so that forward points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        // A target within about 1e-6 units gives no usable direction, so the current rotation
        // stays.
        if (dir.LengthSquared() > 1e-12f)
        {
            Rotation = Euler.LookRotation(dir, worldUp);
        }
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Rotates by Euler angles in degrees, about local axes unless <paramref name="worldSpace"/>.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Euler.FromDegrees(eulerDegrees);
        if (worldSpace)
        {
            // On the left, q acts after the existing rotation and so turns about world axes; on
            // the right, as below, it turns about the object's own.
            Rotation = q * Rotation;
        }
        else
        {
            LocalRotation = _localRotation * q;
        }
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the root of its scene), appended as the last child.
    /// With <paramref name="worldPositionStays"/> the world placement is kept; otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent))
        {
            return;
        }

        // A loop would leave the walks up the parent chain and the recursion in MarkChanged
        // without an end.
        if (parent is not null && (ReferenceEquals(parent, this) || parent.IsChildOf(this)))
        {
            throw new InvalidOperationException($"Cannot parent {Name} under {parent.Name}: that would make a loop.");
        }

        var go = GameObject;
        // Active state and world placement depend on the parent chain, so they must be read before
        // the links change.
        var wasActive = go.ActiveInHierarchy;
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        if (_parent is not null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            // An object without a parent is held in its scene's root list instead of a _children
            // list.
            go.Scene?.RemoveRoot(go);
        }

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            // The scene is stored per object, so the whole subtree is rewritten, but only when it
            // differs.
            if (!ReferenceEquals(go.Scene, parent.GameObject.Scene))
            {
                go.SetSceneRecursive(parent.GameObject.Scene);
            }
        }
        else
        {
            var scene = go.Scene ?? GameEngine.Current?.Scenes.ActiveSceneOrNull;
            // An object outside every scene stays outside when it loses its parent.
            if (scene is not null && go.Scene is not null)
            {
                scene.AddRoot(go);
            }
        }

        if (worldPositionStays)
        {
            // _parent is already the new one here, so these setters convert the saved world values
            // into its space.
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // A world scale of 2 under a parent scale of 4 gives a local 0.5; a zero parent axis
            // gives 0.
            _localScale = SafeDivide(scale, parentScale);
        }

        MarkChanged();
        // Compared last, so whatever activation runs sees the final parent, scene and placement.
        var isActive = go.ActiveInHierarchy;
        if (wasActive != isActive && GameEngine.Current is { } engine)
        {
            if (isActive)
            {
                engine.World.ActivateTree(go);
            }
            else
            {
                engine.World.DeactivateTree(go);
            }
        }
    }

    public int GetSiblingIndex() =>
        _parent is not null ? _parent._children.IndexOf(this) : GameObject.Scene?.RootIndexOf(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list is null)
        {
            GameObject.Scene?.MoveRoot(GameObject, index);
            return;
        }

        list.Remove(this);
        // Clamped after the removal, so Count is the last slot: with three children, index 10
        // becomes 2. SetAsLastSibling relies on this.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Finds a descendant by a '/'-separated path of child names, or null.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Empty parts are dropped, so "/a//b" equals "a/b", and a path of separators alone returns
        // this transform.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in t._children)
            {
                if (child.GameObject.Name == part)
                {
                    // The first sibling with the name wins, active or not; later namesakes are not
                    // tried if the rest of the path fails.
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            t = next;
        }

        return t;
    }

    /// <summary>Sets local values without side effects (building scenes and copies).</summary>
    internal void SetLocalRaw(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // The rotation is stored as given, without normalizing, and HasChanged stays as it was.
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
    }

    /// <summary>Links a child without moving it or running moments (building scenes and copies).</summary>
    internal void AddChildRaw(Transform child)
    {
        // The child is not taken out of an earlier parent's list, so it must come without one.
        child._parent = this;
        _children.Add(child);
    }

    internal void DetachFromParentRaw()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    private void MarkChanged()
    {
        HasChanged = true;
        // Goes on below transforms already flagged, since each flag can be cleared on its own.
        foreach (var child in _children)
        {
            child.MarkChanged();
        }
    }

    /// <summary>
    /// Divides per axis, giving 0 where the divisor is 0 instead of infinity or NaN: (6,5,2) by
    /// (2,0,4) is (3,0,0.5).
    /// </summary>
    private static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);
}
