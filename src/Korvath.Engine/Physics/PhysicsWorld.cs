using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Physics;

/// <summary>
/// The physics facility: the Jitter2 world behind the <see cref="Rigidbody"/> and <see cref="Collider"/> components,
/// the layer collision matrix, contact reports and queries. One per engine (<see cref="GameEngine.Physics"/>). Each
/// physics step, after the components' every-step moment: bodies follow transforms that were moved by hand, the world
/// steps (deterministic solve, one thread), poses are written back to the transforms, then contact and trigger reports
/// are delivered. Main thread only.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    private readonly World _world;
    private readonly TrackedPairs _trackedPairs;
    private readonly List<PhysicsBody> _bodies = [];
    private readonly Dictionary<ulong, ColliderShape> _shapes = [];
    private readonly List<Collider> _scratchColliders = [];
    private readonly List<Collider> _rehome = [];
    private int _nextColliderId;
    private int _nextBodyOrder;

    // A removed body's shapes stay in Jitter2's pair set until a step prunes them, and through them the collider and
    // its whole object tree would stay reachable, so the step after a removal always runs.
    private bool _pruneDue;

    // Shapes added, removed or rebuilt since the last step: the broad phase takes them in during a step.
    private bool _shapesChanged;

    // Something since the last contact reports may have changed the pairs (a step ran, a shape or body came or went, a
    // contact was dropped); when not, an idle step's pairs are the last step's as they were.
    private bool _contactsChanged = true;

    // Moves of watched transforms (those of bodies and colliders in the world) and changes made to bodies from outside
    // the step, since the last sync: with neither, and no island awake, there is nothing to bring in line.
    private int _moved;
    private int _movedSeen = -1;
    private bool _touched = true;

    // A body was given a move to make in this step's sync; the write-back ends it even when the step was idle.
    private bool _movesMade;

    // The last sync found nothing moved or changed.
    private bool _syncSkipped;

    // Something since the last step may have changed which joints hold (a body came, went or changed its motion, a
    // joint came, went or was pointed elsewhere).
    private bool _jointsChanged = true;
    private bool _disposed;

    // The engine's count of layer changes when the shapes' tracked layers were last brought up to date (-2: never).
    private int _layersTracked = -2;
    private readonly List<ColliderShape> _retrack = [];

    /// <summary>The engine's object world, whose layer and handler counts the contact reports follow; null for a world of its own (tests).</summary>
    internal ObjectWorld? Objects { get; set; }

    /// <summary>The engine's frame timings, which count the bytes of physics work apart; null for a world of its own.</summary>
    internal Timing.FrameTimings? Timings { get; set; }

    internal PhysicsWorld(LayerCollisionMatrix matrix)
    {
        Matrix = matrix;
        // Bodies at rest sleep: Jitter2 leaves an island out of the step once all its bodies have stayed slower than
        // their thresholds for a while, and wakes it when something new touches it, a joined part moves or a body of it
        // is moved, pushed or set going. Its contacts stay in the world meanwhile, so they go on being reported.
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = true,
        };
        // Set while the world has no shape: Jitter2 builds its pair set anew, at its full size, when the test of a
        // world with shapes is changed.
        _trackedPairs = new TrackedPairs(this);
        _world.DynamicTree.Filter = _trackedPairs.Filter;
        TryShrinkPairSet(_world, InitialPairSlots);
        _world.PreStep += _ => _trackedPairs.Detecting = true;
        _world.PreSubStep += _ => _trackedPairs.Detecting = false;
        _world.BroadPhaseFilter = new LayerFilter(this);
        _world.NarrowPhaseFilter = new TriggerFilter(this, _world.NarrowPhaseFilter);
        _rayPre = RayPreFilter;
    }

    /// <summary>Which layers collide; change it through <see cref="IgnoreLayerCollision"/>.</summary>
    public LayerCollisionMatrix Matrix { get; }

    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Bodies in the world, static colliders' bodies included.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>
    /// Steps of <see cref="StepCount"/> in which Jitter2 was not stepped because nothing in the world could move: every
    /// island is asleep (static bodies, bodies at rest, dormant parts), no shape came or went and no body was placed,
    /// pushed or set going since the last step. Jitter2 detects, solves and moves nothing for sleeping islands, so such
    /// a step would only have walked its pair set.
    /// </summary>
    internal long IdleSteps { get; private set; }

    /// <summary>Off, every step goes through Jitter2 (tests compare both ways).</summary>
    internal bool SkipIdleSteps { get; set; } = true;

    /// <summary>Turns collisions between layers <paramref name="a"/> and <paramref name="b"/> off or back on, both ways.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        Matrix.SetIgnore(a, b, ignore);
        if (ignore)
        {
            PurgeIgnoredContacts();
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => !Matrix.Collides(a, b);

    // ---- registration ---------------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (_disposed || c._shape is not null)
        {
            return;
        }

        if (c._id == 0)
        {
            c._id = ++_nextColliderId;
        }

        var owner = FindOwner(c);
        Attach(c, owner?._body ?? CreateBody(null, c.Transform.Position, c.Transform.Rotation));
    }

    internal void RemoveCollider(Collider c)
    {
        if (c._shape is null || c._body is null)
        {
            return;
        }

        var body = c._body;
        Detach(c);
        if (body.IsStatic)
        {
            DestroyBody(body);
        }
        else
        {
            body.ApplySettings();
        }
    }

    internal void RebuildCollider(Collider c)
    {
        if (c._body is { } body)
        {
            Detach(c);
            Attach(c, body);
        }
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (_disposed || rb._body is not null)
        {
            return;
        }

        var body = CreateBody(rb, rb.Transform.Position, rb.Transform.Rotation);
        rb._body = body;
        body.ApplySettings();
        body.SetVelocity(rb.StoredVelocity);
        body.SetAngularVelocity(rb.StoredAngularVelocity);

        // Colliders below that were static (or belonged to a body further up) now move with this one.
        _scratchColliders.Clear();
        rb.GameObject.GetComponentsInChildren(_scratchColliders);
        foreach (var c in _scratchColliders)
        {
            if (c._shape is not null && !ReferenceEquals(c._body, body) && ReferenceEquals(FindOwner(c), rb))
            {
                Rehome(c, body);
            }
        }

        _scratchColliders.Clear();
        body.ApplySettings();
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb._body is not { } body)
        {
            return;
        }

        rb.RememberVelocities(body.Velocity, body.AngularVelocity);
        rb._body = null;
        _scratchColliders.Clear();
        _scratchColliders.AddRange(body.Colliders);
        foreach (var c in _scratchColliders)
        {
            Detach(c);
        }

        DestroyBody(body);
        foreach (var c in _scratchColliders)
        {
            var owner = FindOwner(c);
            Attach(c, owner?._body ?? CreateBody(null, c.Transform.Position, c.Transform.Rotation));
        }

        _scratchColliders.Clear();
        Unwatch(rb.Transform);
    }

    /// <summary>The nearest rigid body in the physics world on the collider's object or above it.</summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody { _body: not null } rb && !rb.IsDestroyed)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    private PhysicsBody CreateBody(Rigidbody? owner, Vector3 position, Quaternion rotation)
    {
        var rigid = _world.CreateRigidBody();
        var body = new PhysicsBody(this, rigid, owner, ++_nextBodyOrder);
        Touch();
        if (owner is not null)
        {
            owner.Transform._physics = this;
        }
        if (owner is null)
        {
            // A static body is awake only for the step after it was made or moved, which takes it into the broad phase
            // and wakes what it touches.
            rigid.MotionType = MotionType.Static;
            rigid.DeactivationTime = TimeSpan.Zero;
        }
        else
        {
            SetSleep(rigid);
        }

        _shapesChanged = true;
        _contactsChanged = true;
        _jointsChanged = true;
        body.SetPose(position, rotation);
        _bodies.Add(body);
        return body;
    }

    private void DestroyBody(PhysicsBody body)
    {
        _bodies.Remove(body);
        _contactsChanged = true;
        _jointsChanged = true;
        ForgetJointsOf(body);
        if (!body.Parked)
        {
            _world.Remove(body.Body);
        }

        _pruneDue = true;
    }

    private void Rehome(Collider c, PhysicsBody to)
    {
        var from = c._body;
        Detach(c);
        if (from is not null)
        {
            if (from.IsStatic)
            {
                DestroyBody(from);
            }
            else
            {
                from.ApplySettings();
            }
        }

        Attach(c, to);
    }

    private void Attach(Collider c, PhysicsBody body)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        Vector3 offset;
        Quaternion relative;
        if (body.IsStatic)
        {
            body.SetPose(t.Position, t.Rotation);
            offset = c.Center * scale;
            relative = Quaternion.Identity;
        }
        else
        {
            var bt = body.Owner!.Transform;
            var inverse = Quaternion.Inverse(bt.Rotation);
            offset = Vector3.Transform(t.TransformPoint(c.Center) - bt.Position, inverse);
            relative = Quaternion.Normalize(inverse * t.Rotation);
        }

        // A size or scale the shape cannot take costs this collider only: it stays out of physics (reported by
        // the collider), and the static body made for it goes again.
        if (c.TryCreateShape(scale, offset) is not { } rigidShape)
        {
            if (body.IsStatic && body.Colliders.Count == 0)
            {
                DestroyBody(body);
            }

            return;
        }

        Touch();
        t._physics = this;
        var shape = new ColliderShape(rigidShape, offset.ToJ(), relative.ToJMatrix(), c);
        Unpark(body);
        body.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _shapesChanged = true;
        _contactsChanged = true;
        c._builtScale = scale;
        c._builtOffset = offset;
        c._builtRotation = relative;
        c._shape = shape;
        c._body = body;
        body.Colliders.Add(c);
        _shapes[shape.ShapeId] = shape;
        body.ApplySettings();
    }

    private void Detach(Collider c)
    {
        if (c._shape is { } shape && c._body is { } body)
        {
            _shapes.Remove(shape.ShapeId);
            body.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            _shapesChanged = true;
            _contactsChanged = true;
            body.Colliders.Remove(c);
        }

        c._shape = null;
        c._body = null;
        Unwatch(c.Transform);
    }

    // A transform that no longer places a body or a collider stops telling the world when it moves: a shield carried
    // in the hand with its body and collider off would otherwise wake the sync every frame the hand moves.
    private static void Unwatch(Transform t)
    {
        var components = t.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { _shape: not null } or Rigidbody { _body: not null })
            {
                return;
            }
        }

        t._physics = null;
    }

    // ---- the step ---------------------------------------------------------------------------------

    /// <summary>
    /// Brings bodies in line with transforms moved by hand since the last step. The step does this itself; queries
    /// call it too, so a wall placed this frame is hit by a ray this frame.
    /// </summary>
    public void SyncTransforms() => Sync(0f);

    private void Sync(float dt)
    {
        if (_moved == _movedSeen && !_touched && !_shapesChanged && (dt <= 0f || _world.Islands.ActiveCount == 0))
        {
            // Nothing was moved or changed since the last sync, and every body sleeps (or this is a query's sync).
            _syncSkipped = dt > 0f;
            return;
        }

        _syncSkipped = false;
        _movedSeen = _moved;
        _touched = false;
        _rehome.Clear();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.Owner is { } rb)
            {
                var t = rb.Transform;
                if (IsDormant(rb, body))
                {
                    // Nothing in physics can feel it: out of Jitter2's world it costs nothing, and it comes back at
                    // its transform's pose when it starts to matter (Unpark).
                    if (!body.Parked)
                    {
                        _world.Remove(body.Body);
                        body.Park();
                        // Its moves need not wake the sync: it is placed from its transform when it comes back.
                        t._physics = null;
                    }

                    t.HasChanged = false;
                    if (dt > 0f)
                    {
                        rb._preStepVelocity = Vector3.Zero;
                    }

                    continue;
                }

                if (!t.HasChanged && !body.WasAwake && !body.Parked && body.PendingForce == Vector3.Zero
                    && rb._moveTarget is null && rb._rotateTarget is null && !CollidersMoved(body))
                {
                    // Asleep and left alone: nothing to bring in line.
                    if (dt > 0f)
                    {
                        rb._preStepVelocity = body.Velocity;
                    }

                    continue;
                }

                var moved = t.HasChanged;
                if (body.Parked)
                {
                    Unpark(body);
                    moved = false;
                }

                if (moved)
                {
                    if (body.IgnoresTurns)
                    {
                        body.SetPosition(t.Position);
                    }
                    else
                    {
                        body.SetPose(t.Position, t.Rotation);
                    }
                }

                for (var k = 0; k < body.Colliders.Count; k++)
                {
                    var c = body.Colliders[k];
                    var ct = c.Transform;
                    if (!ct.HasChanged && !(moved && ReferenceEquals(ct, t)))
                    {
                        continue;
                    }

                    ct.HasChanged = false;
                    if (!ReferenceEquals(FindOwner(c), rb))
                    {
                        _rehome.Add(c);
                        continue;
                    }

                    if (!ReferenceEquals(ct, t) || ct.LossyScale != c._builtScale)
                    {
                        var inverse = Quaternion.Inverse(t.Rotation);
                        var offset = Vector3.Transform(ct.TransformPoint(c.Center) - t.Position, inverse);
                        var relative = Quaternion.Normalize(inverse * ct.Rotation);
                        if (ct.LossyScale != c._builtScale || Vector3.DistanceSquared(offset, c._builtOffset) > 1e-10f
                            || MathF.Abs(Quaternion.Dot(relative, c._builtRotation)) < 0.999999f)
                        {
                            _rehome.Add(c);
                        }
                    }
                }

                t.HasChanged = false;
                if (dt > 0f)
                {
                    body.ApplyDrag(dt);
                    body.ApplyPendingForce(dt);
                    if (rb._moveTarget.HasValue || rb._rotateTarget.HasValue)
                    {
                        _movesMade = true;
                        PrepareMoves(rb, body, dt);
                    }
                    rb._preStepVelocity = body.Velocity;
                }
            }
            else
            {
                var c = body.Colliders[0];
                var ct = c.Transform;
                if (ct.HasChanged)
                {
                    ct.HasChanged = false;
                    if (FindOwner(c) is not null || ct.LossyScale != c._builtScale)
                    {
                        _rehome.Add(c);
                    }
                    else
                    {
                        body.SetPose(ct.Position, ct.Rotation);
                    }
                }
            }
        }

        foreach (var c in _rehome)
        {
            if (c._shape is null)
            {
                continue;
            }

            var owner = FindOwner(c);
            if (owner?._body is { } target)
            {
                Rehome(c, target);
            }
            else if (c._body is { IsStatic: true } own)
            {
                Detach(c);
                Attach(c, own);
            }
            else
            {
                Rehome(c, CreateBody(null, c.Transform.Position, c.Transform.Rotation));
            }
        }

        _rehome.Clear();
    }

    /// <summary>How long a body must stay slower than the thresholds below before Jitter2 may put its island to sleep.</summary>
    public static readonly TimeSpan SleepAfter = TimeSpan.FromSeconds(0.5);

    /// <summary>Speed (units a second) under which a body counts as still for sleeping.</summary>
    public const float SleepSpeed = 0.05f;

    /// <summary>Turning speed (radians a second) under which a body counts as still for sleeping.</summary>
    public const float SleepTurn = 0.1f;


    /// <summary>
    /// A dormant body is one nothing in physics can feel: kinematic, without colliders, joints, speed or a move to make
    /// (a living character's bones, which wait to become its ragdoll). It is parked out of Jitter2's world while it stays
    /// so, and comes back the moment that changes (<see cref="Unpark"/>).
    /// </summary>
    private static bool IsDormant(Rigidbody rb, PhysicsBody body) =>
        rb.IsKinematic && body.Colliders.Count == 0 && body.HeldJoints == 0 && rb._moveTarget is null && rb._rotateTarget is null
        && rb.StoredVelocity == Vector3.Zero && rb.StoredAngularVelocity == Vector3.Zero;

    /// <summary>A parked body back in Jitter2's world (a new Jitter2 body), at its transform's pose, with its settings and velocities.</summary>
    internal void Unpark(PhysicsBody body)
    {
        if (!body.Parked || body.Owner is not { } rb)
        {
            return;
        }

        // A new body in the physics world: its work, counted apart from the game's (the call comes from a setting).
        using var work = Timings is { } timings ? timings.PhysicsWork() : default;
        var rigid = _world.CreateRigidBody();
        SetSleep(rigid);
        body.Unpark(rigid);
        rb.Transform._physics = this;
        Touch();
        body.ApplySettings();
        var t = rb.Transform;
        body.SetPose(t.Position, t.Rotation);
        body.SetVelocity(rb.StoredVelocity);
        body.SetAngularVelocity(rb.StoredAngularVelocity);
        _shapesChanged = true;
        _contactsChanged = true;
        _jointsChanged = true;
    }

    /// <summary>A watched transform started to be changed (called by the transform).</summary>
    internal void NoteMoved() => _moved++;

    /// <summary>A body was changed from outside the step; the next sync looks at every body.</summary>
    internal void Touch() => _touched = true;

    /// <summary>A body's motion type or settings changed: which joints hold is looked at again before the next step.</summary>
    internal void BodySettingsChanged() => _jointsChanged = true;

    private static void SetSleep(Jitter2.Dynamics.RigidBody rigid)
    {
        rigid.DeactivationTime = SleepAfter;
        rigid.DeactivationThreshold = (SleepTurn, SleepSpeed);
    }

    private static bool CollidersMoved(PhysicsBody body)
    {
        for (var k = 0; k < body.Colliders.Count; k++)
        {
            if (body.Colliders[k].Transform.HasChanged)
            {
                return true;
            }
        }

        return false;
    }

    private static void PrepareMoves(Rigidbody rb, PhysicsBody body, float dt)
    {
        if (rb._moveTarget is { } target)
        {
            if (rb.IsKinematic)
            {
                body.SetVelocity((target - body.Position) / dt);
            }
            else
            {
                body.SetPose(target, body.Rotation);
            }
        }

        if (rb._rotateTarget is { } rotation)
        {
            if (rb.IsKinematic)
            {
                var delta = Quaternion.Normalize(rotation * Quaternion.Inverse(body.Rotation));
                if (delta.W < 0f)
                {
                    delta = -delta;
                }

                var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
                var angle = 2f * MathF.Atan2(sinHalf, delta.W);
                var axis = sinHalf > 1e-7f ? new Vector3(delta.X, delta.Y, delta.Z) / sinHalf : Vector3.Zero;
                body.SetAngularVelocity(axis * (angle / dt));
            }
            else
            {
                body.SetPose(body.Position, rotation);
            }
        }
    }

    /// <summary>Sync, step, write back, report: the physics facility's part of a physics step.</summary>
    public override void PhysicsStep(float deltaTime)
    {
        if (_disposed || !(deltaTime > 0f))
        {
            return;
        }

        Sync(deltaTime);
        HoldJoints();
        TrackLayers();
        _triggerHits.Clear();
        var idle = SkipIdleSteps && !_pruneDue && !_shapesChanged && _world.Islands.ActiveCount == 0;
        if (idle)
        {
            IdleSteps++;
        }
        else
        {
            try
            {
                _world.Step(deltaTime, false);
            }
            finally
            {
                _trackedPairs.Detecting = false;
            }

            _pruneDue = false;
            _shapesChanged = false;
            _contactsChanged = true;
        }

        StepCount++;
        _handlerChanges = Objects?.HandlerChanges ?? -1;
        if (!idle || _movesMade)
        {
            _movesMade = false;
            WriteBack();
        }
        if (idle && !_contactsChanged && (QuietSinceLastReports() || PairsStillHold()))
        {
            RepeatStays();
        }
        else
        {
            CollectContacts();
            Deliver();
            _contactsChanged = false;
        }
    }

    /// <summary>
    /// Brings the layer each shape is tracked by up to its collider's layer, and has the broad phase look again for the
    /// pairs of every shape that now meets a layer it did not: Jitter2 looks for a shape's pairs only when the shape is
    /// added or leaves the room the broad phase gave it, so a pair left out while its layers did not meet would stay
    /// out while the two lie still. Every tracked layer is set before any shape is looked at again: when both sides of
    /// a pair changed, looking again at either one finds it. A pair of layers turned back on has each shape looked at again.
    /// </summary>
    private void TrackLayers()
    {
        var gained = Matrix.TakeGained();
        var changes = Objects?.LayerChanges ?? -1;
        if (gained == 0 && changes == _layersTracked && changes >= 0)
        {
            return;
        }

        _layersTracked = changes;
        foreach (var shape in _shapes.Values)
        {
            var layer = shape.Owner.GameObject.Layer;
            var was = shape.TrackedLayer;
            shape.TrackedLayer = layer;
            if (gained != 0 || (Matrix.MaskOf(layer) & ~Matrix.MaskOf(was)) != 0)
            {
                _retrack.Add(shape);
            }
        }

        var tree = _world.DynamicTree;
        foreach (var shape in _retrack)
        {
            if (tree.Proxies.Contains(shape))
            {
                // Out and in again: Jitter2 adds a shape by looking for every shape its box overlaps. Its box is kept as
                // it was, so the narrow phase sees the same pairs as it would have.
                var active = tree.IsActive(shape);
                tree.RemoveProxy(shape);
                tree.AddProxy(shape, active);
            }
        }

        _retrack.Clear();
    }

    private void WriteBack()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.Owner is not { } rb)
            {
                continue;
            }

            var t = rb.Transform;
            if (!body.Parked && !body.WasAwake && !body.Body.IsActive && rb._moveTarget is null && rb._rotateTarget is null)
            {
                // Asleep before this step, and left alone by the sync: nothing moved it.
                continue;
            }

            if (body.Parked)
            {
                // Its transform alone says where it is.
            }
            else if (body.Body.IsActive)
            {
                body.WasAwake = true;
                var position = body.Position;
                var rotation = body.IgnoresTurns ? rb._rotateTarget ?? t.Rotation : body.Rotation;
                if (t.Position != position || t.Rotation != rotation)
                {
                    t.SetPositionAndRotation(position, rotation);
                }
            }
            else if (body.WasAwake)
            {
                // Asleep since this step began, so not moved by it: still it, so that it reads as at rest while it
                // sleeps and wakes from rest.
                body.WasAwake = false;
                if (!rb.IsKinematic)
                {
                    body.SetVelocity(Vector3.Zero);
                    body.SetAngularVelocity(Vector3.Zero);
                }
            }

            t.HasChanged = false;
            for (var k = 0; k < body.Colliders.Count; k++)
            {
                body.Colliders[k].Transform.HasChanged = false;
            }

            if (rb._moveTarget.HasValue || rb._rotateTarget.HasValue)
            {
                if (rb.IsKinematic)
                {
                    // The move's velocity was for this step only.
                    if (rb._moveTarget.HasValue)
                    {
                        body.SetVelocity(rb.StoredVelocity);
                    }

                    if (rb._rotateTarget.HasValue)
                    {
                        body.SetAngularVelocity(rb.StoredAngularVelocity);
                    }
                }

                rb._moveTarget = null;
                rb._rotateTarget = null;
            }
        }
    }

    public override void Shutdown()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _world.Dispose();
    }

    /// <summary>
    /// Jitter2's test of a pair its broad phase tracks: shapes of two different bodies on layers that meet. Every shape here is a
    /// <see cref="ColliderShape"/>, a sealed type, so testing for it is one compare (Jitter2's default tests for an open
    /// base class), and the delegate is bound to an instance (one to a static method goes through a shuffling stub at
    /// every call).
    /// </summary>
    /// <remarks>
    /// A pair whose layers do not meet is not tracked at all (shields fly through each other: on a busy level most of
    /// the boxes that overlap are of two shields). The layers it goes by are the shapes' tracked ones, which change only
    /// at the start of a step (<see cref="TrackLayers"/>), where a shape that comes to meet a new layer is looked at again.
    /// A pair tracked before its layers stopped meeting may stay in the set until Jitter2 prunes it; the layer filter
    /// turns it away meanwhile.
    /// <para>
    /// Jitter2 also asks it of every tracked pair at the start of each step, before it compares the pair's boxes and
    /// hands the pair to the narrow phase (<see cref="Detecting"/>). The narrow phase passes over a pair whose bodies are
    /// both asleep or static, or neither of them dynamic, and one the layer filter refuses (on a busy level most of the
    /// tracked pairs: resting ragdolls on the floor, shields beside bodies they fly through); in that span those tests
    /// come first, before the boxes are read. Which pairs are tracked is asked without the tests of motion, so a body
    /// that wakes finds its pairs there.
    /// </para>
    /// </remarks>
    private sealed class TrackedPairs(PhysicsWorld owner)
    {
        /// <summary>From the start of a step to its first substep: Jitter2 is walking its tracked pairs for the narrow phase.</summary>
        public bool Detecting { get; set; }

        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not ColliderShape shapeA || b is not ColliderShape shapeB)
            {
                return World.DefaultDynamicTreeFilter(a, b);
            }

            var bodyA = shapeA.RigidBody;
            var bodyB = shapeB.RigidBody;
            if (ReferenceEquals(bodyA, bodyB))
            {
                return false;
            }

            if (!Detecting)
            {
                return owner.Matrix.Collides(shapeA.TrackedLayer, shapeB.TrackedLayer);
            }

            return (bodyA.IsActive || bodyB.IsActive)
                && (bodyA.MotionType == MotionType.Dynamic || bodyB.MotionType == MotionType.Dynamic)
                && LayerFilter.Admits(owner, shapeA, shapeB);
        }
    }

    /// <summary>The layer matrix as Jitter2's broad phase sees it: pairs of shapes on layers that do not collide are skipped.</summary>
    private sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not ColliderShape a || proxyB is not ColliderShape b || Admits(owner, a, b);

        public static bool Admits(PhysicsWorld owner, ColliderShape a, ColliderShape b) =>
            owner.Matrix.Collides(a.Owner.GameObject.Layer, b.Owner.GameObject.Layer)
            // The parts of one ragdoll (bodies joined by ragdoll joints) never collide with one another.
            && !(a.Owner._body is { RagdollGroup: not 0 } ba && ba.RagdollGroup == b.Owner._body?.RagdollGroup);
    }

    /// <summary>Pairs on layers that no longer collide are dropped; pairs with a trigger are noted for the trigger reports and never become contacts.</summary>
    private sealed class TriggerFilter(PhysicsWorld owner, INarrowPhaseFilter? next) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not ColliderShape a || shapeB is not ColliderShape b)
            {
                return next?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
            }

            // The broad phase checks the matrix only when a pair first meets; a pair ignored since then stops here.
            if (!owner.Matrix.Collides(a.Owner.GameObject.Layer, b.Owner.GameObject.Layer))
            {
                return false;
            }

            if (a.Owner.IsTrigger || b.Owner.IsTrigger)
            {
                // A swept body's predicted contact (negative penetration) is not an overlap yet.
                if (penetration >= 0f)
                {
                    owner.NoteTrigger(a.Owner, b.Owner);
                }

                return false;
            }

            return next?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        }
    }
}
