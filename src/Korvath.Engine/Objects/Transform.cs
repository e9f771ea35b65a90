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
    private List<Transform>? _children;      // made for the first child: most transforms have none
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private bool _hasChanged;

    // Writes of the local values so far: a reader that kept them can tell they were not touched with one comparison.
    private int _localWrites;

    // The world pose is read far more often than it changes (physics, cameras and the UI read it every frame),
    // so each piece is kept until this transform or an ancestor changes. A piece is computed with exactly the
    // arithmetic it had before it was kept, so replays come out bit for bit the same. A root's position,
    // rotation and scale are its local values. Position and rotation, read the most, are kept here; the rest in
    // an object of their own, made on the first read that needs it, so objects whose matrix nobody reads
    // (templates, a level just built, most parts below a parent) carry none.
    private WorldPiece _current;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation;
    private WorldPose? _pose;

    // Set: this transform and every one below it have HasChanged set and keep no piece. A change then stops
    // marking where it meets a marked transform, so a parent set after its children (or a rig posed bone by
    // bone, root first) marks each transform once. Whatever breaks that (a piece kept, HasChanged cleared)
    // clears the mark here and on the marked ancestors above.
    private bool _marked;

    // The physics world whose body or collider this transform places, told when it starts to be changed so that a
    // world at rest need not look at every body each step.
    internal Physics.PhysicsWorld? _physics;

    [Flags]
    private enum WorldPiece : byte
    {
        Position = 1,
        Rotation = 2,
        InverseRotation = 4,
        Scale = 8,
        Matrix = 16,
    }

    private sealed class WorldPose
    {
        public Quaternion InverseRotation;
        public Vector3 Scale;
        public Matrix4x4 Matrix;
    }

    /// <summary>Set whenever this transform or an ancestor moves; cleared by whoever consumes it (the physics sync).</summary>
    public bool HasChanged
    {
        get => _hasChanged;
        set
        {
            _hasChanged = value;
            if (!value && _marked)
            {
                Unmark();
            }
        }
    }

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

    public IReadOnlyList<Transform> Children => _children ?? (IReadOnlyList<Transform>)[];

    public int ChildCount => _children?.Count ?? 0;

    /// <summary>
    /// Counts the writes of <see cref="LocalPosition"/>, <see cref="LocalRotation"/> and <see cref="LocalScale"/> (the
    /// same value written again counts too): while it stands still, none of them changed. Main thread.
    /// </summary>
    internal int LocalWrites => _localWrites;

    public Transform GetChild(int index) => _children is null ? throw new ArgumentOutOfRangeException(nameof(index)) : _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            _localWrites++;
            MarkChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            _localWrites++;
            MarkChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            _localWrites++;
            MarkChanged();
        }
    }

    // Each getter below is the short path of a kept (or a root's own) value, small enough to be inlined where it
    // is read; working a piece out again is a call of its own.

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => _parent is null ? _localPosition : (_current & WorldPiece.Position) != 0 ? _worldPosition : KeepPosition(_parent);
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : (_current & WorldPiece.Rotation) != 0 ? _worldRotation : KeepRotation(_parent);
        set => LocalRotation = _parent is null ? value : _parent.InverseRotation * value;
    }

    /// <summary>World scale, ignoring any shear that rotated non-uniform parents would cause.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : (_current & WorldPiece.Scale) != 0 ? _pose!.Scale : KeepScale(_parent);

    private Quaternion InverseRotation => (_current & WorldPiece.InverseRotation) != 0 ? _pose!.InverseRotation : KeepInverseRotation();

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
    public Matrix4x4 LocalToWorldMatrix => (_current & WorldPiece.Matrix) != 0 ? _pose!.Matrix : KeepMatrix();

    /// <summary>
    /// A point from this transform's space to the world, one parent at a time (not through the matrix, whose
    /// rounding differs), so it agrees bit for bit with <see cref="Position"/> of a child placed there.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = local;
        for (var t = this; t is not null; t = t._parent)
        {
            p = Vector3.Transform(p * t._localScale, t._localRotation) + t._localPosition;
        }

        return p;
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

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, InverseRotation);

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

        if (parent is not null && (ReferenceEquals(parent, this) || parent.IsChildOf(this)))
        {
            throw new InvalidOperationException($"Cannot parent {Name} under {parent.Name}: that would make a loop.");
        }

        var go = GameObject;
        var wasActive = go.ActiveInHierarchy;
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        if (_parent is not null)
        {
            _parent._children!.Remove(this);
        }
        else
        {
            go.Scene?.RemoveRoot(go);
        }

        _parent = parent;
        if (parent is not null)
        {
            (parent._children ??= []).Add(this);
        }

        Structure.Changed();

        // Before anything reads a pose under the new parent: nothing kept below here holds any longer.
        MarkChanged();
        if (parent is not null)
        {
            if (!ReferenceEquals(go.Scene, parent.GameObject.Scene))
            {
                go.SetSceneRecursive(parent.GameObject.Scene);
            }
        }
        else
        {
            if (go.Scene is { } scene)
            {
                scene.AddRoot(go);
            }
        }

        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = SafeDivide(scale, parentScale);
            _localWrites++;
        }

        MarkChanged();
        var isActive = go.ActiveInHierarchy;
        if (wasActive != isActive && go.EngineOrNull is { } engine)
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
        _parent is not null ? _parent._children!.IndexOf(this) : GameObject.Scene?.RootIndexOf(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list is null)
        {
            GameObject.Scene?.MoveRoot(GameObject, index);
            return;
        }

        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Structure.Changed();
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
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            for (var i = 0; i < t.ChildCount; i++)
            {
                if (t._children![i].GameObject.Name == part)
                {
                    next = t._children[i];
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

    /// <summary>Sets local values without side effects (building scenes and copies); HasChanged is left as it was.</summary>
    internal void SetLocalRaw(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        _localWrites++;
        Forget();
    }

    /// <summary>Links a child without moving it or running moments (building scenes and copies); HasChanged is left as it was.</summary>
    internal void AddChildRaw(Transform child)
    {
        child._parent = this;
        (_children ??= []).Add(child);
        Structure.Changed();

        // The child's HasChanged is not touched here, so this side can no longer promise a marked subtree.
        if (_marked)
        {
            Unmark();
        }

        child.Forget();
    }

    internal void DetachFromParentRaw()
    {
        _parent?._children?.Remove(this);
        _parent = null;
        Structure.Changed();
        Forget();
    }

    private void MarkChanged()
    {
        if (_marked)
        {
            return;
        }

        _hasChanged = true;
        _current = 0;
        _marked = true;
        _physics?.NoteMoved();
        if (_children is not null)
        {
            foreach (var child in _children)
            {
                child.MarkChanged();
            }
        }
    }

    /// <summary>Drops the kept pieces of this transform and those below it, leaving HasChanged alone.</summary>
    private void Forget()
    {
        // A marked transform and all below it keep nothing already.
        if (_marked)
        {
            return;
        }

        _current = 0;
        if (_children is not null)
        {
            foreach (var child in _children)
            {
                child.Forget();
            }
        }
    }

    private Vector3 KeepPosition(Transform parent)
    {
        _worldPosition = parent.TransformPoint(_localPosition);
        KeepHere(WorldPiece.Position);
        return _worldPosition;
    }

    private Quaternion KeepRotation(Transform parent)
    {
        _worldRotation = Quaternion.Normalize(parent.Rotation * _localRotation);
        KeepHere(WorldPiece.Rotation);
        return _worldRotation;
    }

    private Vector3 KeepScale(Transform parent)
    {
        var scale = parent.LossyScale * _localScale;
        Keep(WorldPiece.Scale).Scale = scale;
        return scale;
    }

    private Quaternion KeepInverseRotation()
    {
        var inverse = Quaternion.Inverse(Rotation);
        Keep(WorldPiece.InverseRotation).InverseRotation = inverse;
        return inverse;
    }

    private Matrix4x4 KeepMatrix()
    {
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        var world = _parent is null ? local : local * _parent.LocalToWorldMatrix;
        Keep(WorldPiece.Matrix).Matrix = world;
        return world;
    }

    private void KeepHere(WorldPiece piece)
    {
        _current |= piece;
        if (_marked)
        {
            Unmark();
        }
    }

    /// <summary>Makes the object the less used pieces of the world pose are kept in now (a scene being loaded), not at their first read during play.</summary>
    internal void PreparePose() => _pose ??= new WorldPose();

    /// <summary>Marks <paramref name="piece"/> kept and gives the object it is kept in.</summary>
    private WorldPose Keep(WorldPiece piece)
    {
        KeepHere(piece);
        return _pose ??= new WorldPose();
    }

    // A marked transform has only marked children, so the marked ones form a run up from here.
    private void Unmark()
    {
        for (var t = this; t is not null && t._marked; t = t._parent)
        {
            t._marked = false;
        }
    }

    /// <summary>
    /// Divides per axis, giving 0 where the divisor is 0 instead of infinity or NaN: (6,5,2) by
    /// (2,0,4) is (3,0,0.5).
    /// </summary>
    private static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);
}
