using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Korvath.Engine.Objects;
using Korvath.Engine.Scenes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Korvath.Engine.Physics;

/// <summary>
/// Room made as a level opens for everything its play brings into the physics world: report storage, Jitter2's
/// pools and buffers, each body's contact and joint sets. Jitter2 starts every collection small and grows it the
/// first time a level needs more (a throw's first contacts, a ragdoll's joints merging its parts into one island,
/// a blast's debris landing); sized here, play allocates nothing in them. Only capacities change: no element is
/// added, no order changes, so the simulation is the same.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> _countColliders = [];
    private readonly List<Rigidbody> _countBodies = [];
    private readonly List<RagdollJoint> _countJoints = [];

    /// <summary>The room of the last <see cref="Reserve(Scene)"/> (tests read it).</summary>
    internal (int Colliders, int Bodies, int Joints, int Pairs) Room { get; private set; }

    /// <summary>
    /// Makes room for what <paramref name="scene"/> may bring into physics in play: its colliders and bodies, hidden
    /// ones included (a bomb's debris, a character's ragdoll parts, the shields in reserve), besides what the world
    /// holds already. Called on the main thread once the scene's objects are in the world (the engine does it for
    /// every scene it loads); later calls only grow the room.
    /// </summary>
    public void Reserve(Scene scene)
    {
        if (_disposed)
        {
            return;
        }

        int colliders = 0, bodies = 0, joints = 0;
        foreach (var root in scene.RootObjects)
        {
            root.GetComponentsInChildren(_countColliders, includeInactive: true);
            root.GetComponentsInChildren(_countBodies, includeInactive: true);
            root.GetComponentsInChildren(_countJoints, includeInactive: true);
            colliders += _countColliders.Count;
            bodies += _countBodies.Count;
            joints += _countJoints.Count;
        }

        _countColliders.Clear();
        _countBodies.Clear();
        _countJoints.Clear();
        Reserve(colliders + _shapes.Count, bodies + _bodies.Count, joints + _joints.Count);
    }

    /// <summary>Room for <paramref name="colliders"/> shapes on <paramref name="bodies"/> moving bodies joined by <paramref name="joints"/> joints.</summary>
    internal void Reserve(int colliders, int bodies, int joints)
    {
        // Most shapes touch nothing at a time: the shipped levels' busiest moment (a blast's debris heaped on fallen
        // ragdolls) has under 80 pairs among 540 colliders, hidden ones counted. A pair costs some 200 bytes of
        // report storage, so the room is a quarter pair a collider and a floor, about twice that.
        var pairs = colliders / 4 + 64;
        var constraints = 4 * joints;
        Room = (Math.Max(Room.Colliders, colliders), Math.Max(Room.Bodies, bodies), Math.Max(Room.Joints, joints), Math.Max(Room.Pairs, pairs));

        _bodies.EnsureCapacity(_bodies.Count + colliders + bodies);
        _shapes.EnsureCapacity(colliders);
        _joints.EnsureCapacity(joints);
        foreach (var list in (ReadOnlySpan<List<Pair>>)[_triggerHits, _current, _previous, _sorted])
        {
            list.EnsureCapacity(pairs);
        }

        _listenedPairs.EnsureCapacity(pairs);
        _unwanted.EnsureCapacity(pairs);
        _rehome.EnsureCapacity(colliders);
        _scratchColliders.EnsureCapacity(colliders);
        if (_order.Length < pairs)
        {
            _order = new KeyIndex[pairs];
        }

        if (_kept.Length < pairs)
        {
            _kept = new bool[pairs];
        }

        JitterRoom.Reserve(_world, pairs, bodies + 64, constraints);
        foreach (var body in _world.RigidBodies)
        {
            JitterRoom.ReserveBody(body, body.MotionType == MotionType.Static ? pairs : 16);
        }
    }

    /// <summary>
    /// Jitter2's collections that grow in play, reached by name: they are not part of its public surface. A field a
    /// later Jitter2 renames is left as it is (play allocates again, nothing else changes, and the allocation tests
    /// say so).
    /// </summary>
    private static class JitterRoom
    {
        private const BindingFlags Fields = BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance;

        private static readonly FieldInfo? ArbiterPool = typeof(World).GetField("arbiterPool", Fields);
        private static readonly FieldInfo? IslandPool = typeof(World).GetField("islandPool", Fields);
        private static readonly FieldInfo? Arbiters = typeof(World).GetField("arbiters", Fields);
        private static readonly FieldInfo? HandleToIsland = typeof(World).GetField("handleToIsland", Fields);
        private static readonly FieldInfo? InactivateIslands = typeof(World).GetField("inactivateIslands", Fields);
        private static readonly FieldInfo? IslandSet = typeof(Island).GetField("InternalBodies", Fields);
        private static readonly FieldInfo? BodyContacts = typeof(JRigidBody).GetField("InternalContacts", Fields);
        private static readonly FieldInfo? BodyConstraints = typeof(JRigidBody).GetField("InternalConstraints", Fields);
        private static readonly FieldInfo? BodyConnections = typeof(JRigidBody).GetField("InternalConnections", Fields);
        private static readonly FieldInfo? BodyShapes = typeof(JRigidBody).GetField("InternalShapes", Fields);

        // Lists the step fills each time: (field, what each needs room for).
        private static readonly (FieldInfo? Field, Func<(int Pairs, int Bodies, int Constraints), int> Size)[] StepLists =
        [
            (typeof(World).GetField("sortedContacts", Fields), r => r.Pairs),
            (typeof(World).GetField("sortedSmallConstraints", Fields), r => r.Constraints),
            (typeof(World).GetField("sortedConstraints", Fields), r => r.Constraints),
            (typeof(World).GetField("islandRanges", Fields), r => r.Bodies),
            (typeof(World).GetField("dispatchArbiters", Fields), r => r.Pairs),
            (typeof(World).GetField("retiredArbiters", Fields), r => r.Pairs),
            (typeof(World).GetField("ccdBodies", Fields), r => r.Bodies),
            (typeof(World).GetField("ccdShapes", Fields), r => r.Bodies),
            (typeof(World).GetField("ccdContacts", Fields), r => r.Pairs),
        ];

        private static readonly FieldInfo?[] Bags =
        [
            typeof(World).GetField("deferredArbiters", Fields),
            typeof(World).GetField("brokenArbiters", Fields),
        ];

        /// <summary>Bodies an island may hold before its set grows: a ragdoll's parts and what lies on them.</summary>
        private const int IslandBodies = 32;

        public static void Reserve(World world, int pairs, int islands, int constraints)
        {
            if (ArbiterPool?.GetValue(world) is Stack<Arbiter> arbiterPool)
            {
                arbiterPool.EnsureCapacity(pairs);
                while (arbiterPool.Count < pairs)
                {
                    arbiterPool.Push(new Arbiter());
                }
            }

            if (IslandPool?.GetValue(world) is Stack<Island> islandPool)
            {
                islandPool.EnsureCapacity(islands);
                while (islandPool.Count < islands)
                {
                    islandPool.Push(new Island());
                }

                foreach (var island in islandPool)
                {
                    ReserveIsland(island);
                }
            }

            foreach (var island in world.Islands)
            {
                // Islands merge only through moving bodies; a static body's island stays its own.
                foreach (var body in island.Bodies)
                {
                    if (body.MotionType != MotionType.Static)
                    {
                        ReserveIsland(island);
                        break;
                    }
                }
            }

            if (Arbiters?.GetValue(world) is { } sharded
                && sharded.GetType().GetField("dictionaries", Fields)?.GetValue(sharded) is Dictionary<ArbiterKey, Arbiter>[] shards)
            {
                // Keys spread over the shards by hash; twice an even share, and a floor, leaves room for an uneven spread.
                var each = 2 * pairs / shards.Length + 32;
                foreach (var shard in shards)
                {
                    shard.EnsureCapacity(each);
                }
            }

            if (HandleToIsland?.GetValue(world) is Dictionary<int, int> handles)
            {
                handles.EnsureCapacity(world.RigidBodies.Count + islands);
            }

            if (InactivateIslands?.GetValue(world) is { } stack)
            {
                stack.GetType().GetMethod("EnsureCapacity")?.Invoke(stack, [islands]);
            }

            var sizes = (pairs, islands, constraints);
            foreach (var (field, size) in StepLists)
            {
                if (field?.GetValue(world) is IList list && list.GetType().GetProperty("Capacity") is { } capacity
                    && capacity.GetValue(list) is int now && now < size(sizes))
                {
                    capacity.SetValue(list, size(sizes));
                }
            }

            foreach (var field in Bags)
            {
                GrowBag(field?.GetValue(world), pairs);
            }
        }

        /// <summary>Room in one body's own sets: the contacts, joints and joined bodies it may have at once.</summary>
        public static void ReserveBody(JRigidBody body, int contacts)
        {
            (BodyContacts?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(contacts);
            (BodyConstraints?.GetValue(body) as HashSet<Jitter2.Dynamics.Constraints.Constraint>)?.EnsureCapacity(16);
            (BodyConnections?.GetValue(body) as List<JRigidBody>)?.EnsureCapacity(16);
            (BodyShapes?.GetValue(body) as List<Jitter2.Collision.Shapes.RigidBodyShape>)?.EnsureCapacity(4);
        }

        private static void ReserveIsland(Island island) =>
            (IslandSet?.GetValue(island) as HashSet<JRigidBody>)?.EnsureCapacity(IslandBodies);

        /// <summary>A bag's array made longer, its items kept where they are.</summary>
        private static void GrowBag(object? bag, int size)
        {
            if (bag?.GetType().GetField("array", Fields) is { } field && field.GetValue(bag) is Array array && array.Length < size)
            {
                var longer = Array.CreateInstance(array.GetType().GetElementType()!, size);
                Array.Copy(array, longer, array.Length);
                field.SetValue(bag, longer);
            }
        }
    }
}
