using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<Pair> _triggerHits = [];
    private List<Pair> _current = [];
    private List<Pair> _previous = [];
    private readonly Collision _collision = new();
    private readonly List<ArbiterKey> _unwanted = [];
    private List<Pair> _sorted = [];

    // The engine's count of handler changes, read once a step for the listeners' caches (-1: no engine, never cached).
    private int _handlerChanges = -1;

    // The pairs of the last reports someone listens to (indices into them), as of the handler count beside them.
    private readonly List<int> _listenedPairs = [];
    private int _listenedPairsAsOf = -2;
    private int _layerChangesSeen = -1;
    private KeyIndex[] _order = new KeyIndex[64];
    // Sorting a span through an IComparer wraps its Compare in a new delegate on every call (64 bytes a step); a
    // cached Comparison sorts without allocating.
    private static readonly Comparison<KeyIndex> Order = static (x, y) => x.Key != y.Key ? x.Key.CompareTo(y.Key) : x.Index.CompareTo(y.Index);

    /// <summary>A pair's key and its place in the step's list: sorting these moves 16 bytes a swap, not a whole pair.</summary>
    private record struct KeyIndex(long Key, int Index);

    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>
    /// One touching pair of colliders in one step, copied out of Jitter2 so that handlers may remove colliders while
    /// the reports are delivered. A is the collider created first; normals and impulses point from A toward B.
    /// </summary>
    private struct Pair
    {
        public long Key;
        public Collider A;
        public Collider B;
        public Rigidbody? BodyA;
        public Rigidbody? BodyB;
        public bool Trigger;
        public ArbiterKey Arbiter;
        public int Count;
        public ContactSample C0, C1, C2, C3;
        public Vector3 ImpulseOnB;
        public Vector3 VelocityA;
        public Vector3 VelocityB;
    }

    private struct ContactSample
    {
        public Vector3 Point;
        public Vector3 Normal;
        public float Separation;
    }

    private static long KeyOf(Collider a, Collider b) => ((long)a._id << 32) | (uint)b._id;

    /// <summary>Drops contacts between colliders whose layers no longer collide, so they stop pushing at once.</summary>
    private void PurgeIgnoredContacts()
    {
        var contacts = _world.RawData.Contacts;
        for (var i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if (_shapes.TryGetValue(cd.Key.Key1, out var s1) && _shapes.TryGetValue(cd.Key.Key2, out var s2)
                && !Matrix.Collides(s1.Owner.GameObject.Layer, s2.Owner.GameObject.Layer))
            {
                _unwanted.Add(cd.Key);
            }
        }

        RemoveUnwanted();
    }

    private void RemoveUnwanted()
    {
        if (_unwanted.Count > 0)
        {
            _contactsChanged = true;
        }

        foreach (var key in _unwanted)
        {
            if (_world.GetArbiter(key.Key1, key.Key2, out var arbiter))
            {
                _world.Remove(arbiter);
            }
        }

        _unwanted.Clear();
    }

    internal void NoteTrigger(Collider x, Collider y)
    {
        var (a, b) = x._id < y._id ? (x, y) : (y, x);
        _triggerHits.Add(new Pair { Key = KeyOf(a, b), A = a, B = b, BodyA = a._body?.Owner, BodyB = b._body?.Owner, Trigger = true });
    }

    private void CollectContacts()
    {
        _listenedPairsAsOf = -2;
        _layerChangesSeen = GameEngine.Current?.World.LayerChanges ?? -1;
        _current.Clear();
        // Only the awake islands' contacts change; those of sleeping ones are carried from the last step (KeepSleepingPairs).
        var contacts = _world.RawData.ActiveContacts;
        for (var i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // Bits 0-3 are the slots valid now, bits 4-7 those the solver used in this step. A swept body's predicted
            // contact stops it short of the surface and then no longer counts as valid, yet it is the contact that
            // acted: without the solver's bits a fast body would be halted by a wall it is never told it met.
            var mask = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
            if (mask == 0 || !_shapes.TryGetValue(cd.Key.Key1, out var s1) || !_shapes.TryGetValue(cd.Key.Key2, out var s2))
            {
                continue;
            }

            var c1 = s1.Owner;
            var c2 = s2.Owner;
            if (!Matrix.Collides(c1.GameObject.Layer, c2.GameObject.Layer))
            {
                // The layers stopped colliding (ignored at run time, or an object changed layer) while they touched.
                _unwanted.Add(cd.Key);
                continue;
            }

            var body1 = s1.RigidBody;
            var body2 = s2.RigidBody;
            var firstIsA = c1._id < c2._id;
            var pair = new Pair
            {
                A = firstIsA ? c1 : c2,
                B = firstIsA ? c2 : c1,
            };
            pair.Key = KeyOf(pair.A, pair.B);
            pair.Arbiter = cd.Key;
            pair.BodyA = pair.A._body?.Owner;
            pair.BodyB = pair.B._body?.Owner;
            pair.VelocityA = pair.BodyA?._preStepVelocity ?? Vector3.Zero;
            pair.VelocityB = pair.BodyB?._preStepVelocity ?? Vector3.Zero;
            var sign = firstIsA ? 1f : -1f;
            var p1Base = body1.Position.ToNumerics();
            var p2Base = body2.Position.ToNumerics();
            var impulse = Vector3.Zero;
            for (var k = 0; k < 4; k++)
            {
                if ((mask & (1u << k)) == 0)
                {
                    continue;
                }

                var c = k switch
                {
                    0 => cd.Contact0,
                    1 => cd.Contact1,
                    2 => cd.Contact2,
                    _ => cd.Contact3,
                };
                var n = c.Normal.ToNumerics();
                var p1 = p1Base + c.RelativePosition1.ToNumerics();
                var p2 = p2Base + c.RelativePosition2.ToNumerics();
                impulse += n * c.Impulse;
                var sample = new ContactSample
                {
                    Point = (p1 + p2) * 0.5f,
                    Normal = n * sign,
                    Separation = Vector3.Dot(p2 - p1, n),
                };
                switch (pair.Count++)
                {
                    case 0: pair.C0 = sample; break;
                    case 1: pair.C1 = sample; break;
                    case 2: pair.C2 = sample; break;
                    default: pair.C3 = sample; break;
                }
            }

            pair.ImpulseOnB = impulse * sign;
            _current.Add(pair);
        }

        _current.AddRange(_triggerHits);
        _triggerHits.Clear();
        if (_current.Count > 1)
        {
            SortByKey();
        }

        KeepSleepingPairs();
        RemoveUnwanted();
        if (_current.Count > 1)
        {
            // A trigger pair may be noted more than once in a step (swept bodies test again).
            var pairs = CollectionsMarshal.AsSpan(_current);
            var w = 1;
            for (var r = 1; r < pairs.Length; r++)
            {
                if (pairs[r].Key != pairs[w - 1].Key)
                {
                    if (w != r)
                    {
                        pairs[w] = pairs[r];
                    }

                    w++;
                }
            }

            if (w < _current.Count)
            {
                _current.RemoveRange(w, _current.Count - w);
            }
        }
    }

    private void SortByKey()
    {
        var n = _current.Count;
        var sorted = true;
        for (var i = 1; i < n && sorted; i++)
        {
            sorted = _current[i - 1].Key <= _current[i].Key;
        }

        if (sorted)
        {
            return;
        }

        if (_order.Length < n)
        {
            _order = new KeyIndex[Math.Max(n, _order.Length * 2)];
        }

        for (var i = 0; i < n; i++)
        {
            _order[i] = new KeyIndex(_current[i].Key, i);
        }

        _order.AsSpan(0, n).Sort(Order);
        _sorted.Clear();
        for (var i = 0; i < n; i++)
        {
            _sorted.Add(_current[_order[i].Index]);
        }

        (_current, _sorted) = (_sorted, _current);
        _sorted.Clear();
    }

    /// <summary>
    /// The pairs of the last step whose bodies both sleep (or are static) go on unchanged: Jitter2 keeps a sleeping
    /// island's contacts as they were and tests no pair of two sleeping bodies, so neither its contact list nor the
    /// trigger filter has them fresh. A pair goes on while both colliders are still in physics on the same bodies and
    /// their layers still collide, as a trigger pair while one of them is a trigger and as a contact while neither is;
    /// a contact whose layers no longer collide is let go. The carried pairs, in key order already, are merged into
    /// this step's sorted ones.
    /// </summary>
    private void KeepSleepingPairs()
    {
        // Straight into the merged list, each carried pair copied once: these are most of a busy level's pairs (its
        // ragdolls lying on the floor), and every copy of a pair is a few hundred bytes and four references.
        var previous = CollectionsMarshal.AsSpan(_previous);
        var current = CollectionsMarshal.AsSpan(_current);
        var merged = false;
        var x = 0;
        for (var i = 0; i < previous.Length; i++)
        {
            ref var pair = ref previous[i];
            if (pair.A._body is not { Parked: false } a || pair.B._body is not { Parked: false } b || a.Body.IsActive || b.Body.IsActive
                || pair.A._shape is null || pair.B._shape is null || !ReferenceEquals(a.Owner, pair.BodyA) || !ReferenceEquals(b.Owner, pair.BodyB)
                || pair.Trigger != (pair.A.IsTrigger || pair.B.IsTrigger))
            {
                continue;
            }

            if (!Matrix.Collides(pair.A.GameObject.Layer, pair.B.GameObject.Layer))
            {
                if (!pair.Trigger)
                {
                    _unwanted.Add(pair.Arbiter);
                }

                continue;
            }

            if (!merged)
            {
                _sorted.Clear();
                merged = true;
            }

            // This step's pairs up to the carried one's key go first; one of the same key then wins the de-duplication.
            while (x < current.Length && current[x].Key <= pair.Key)
            {
                _sorted.Add(current[x++]);
            }

            _sorted.Add(pair);
            ref var carried = ref CollectionsMarshal.AsSpan(_sorted)[^1];
            carried.VelocityA = Vector3.Zero;
            carried.VelocityB = Vector3.Zero;
        }

        if (!merged)
        {
            return;
        }

        while (x < current.Length)
        {
            _sorted.Add(current[x++]);
        }

        (_current, _sorted) = (_sorted, _current);
        _sorted.Clear();
    }

    /// <summary>
    /// Whether the last step's pairs would all be carried unchanged into an idle step: every pair still on colliders in
    /// physics on the same bodies, of the same kind, on layers that collide.
    /// </summary>
    private bool PairsStillHold()
    {
        for (var i = 0; i < _previous.Count; i++)
        {
            var pair = _previous[i];
            if (pair.A._shape is null || pair.B._shape is null || !ReferenceEquals(pair.A._body?.Owner, pair.BodyA)
                || !ReferenceEquals(pair.B._body?.Owner, pair.BodyB) || pair.Trigger != (pair.A.IsTrigger || pair.B.IsTrigger)
                || !Matrix.Collides(pair.A.GameObject.Layer, pair.B.GameObject.Layer))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// True when nothing that could change a pair happened since the last reports: the sync found nothing moved or
    /// changed, no layer changed, and no shape or contact came or went (checked by the caller).
    /// </summary>
    private bool QuietSinceLastReports()
    {
        var layers = GameEngine.Current?.World.LayerChanges ?? -1;
        var quiet = _syncSkipped && layers == _layerChangesSeen && layers >= 0;
        _layerChangesSeen = layers;
        return quiet;
    }

    /// <summary>An idle step over unchanged pairs: each that someone listens to goes on, as it was.</summary>
    private void RepeatStays()
    {
        if (_listenedPairsAsOf != _handlerChanges || _handlerChanges < 0)
        {
            _listenedPairs.Clear();
            for (var i = 0; i < _previous.Count; i++)
            {
                var pair = _previous[i];
                if (Listens(pair.A, pair.BodyA, pair.Trigger) || Listens(pair.B, pair.BodyB, pair.Trigger))
                {
                    _listenedPairs.Add(i);
                }
            }

            _listenedPairsAsOf = _handlerChanges;
        }

        for (var i = 0; i < _listenedPairs.Count; i++)
        {
            Report(_previous[_listenedPairs[i]], Phase.Stay);
        }

        _collision.Forget();
    }

    /// <summary>
    /// Walks this step's pairs and the last step's in key order: a pair only now is an enter, in both a stay, only
    /// before an exit. A pair whose collider was disabled or destroyed is gone from this step, so it ends with an exit
    /// report to whichever side is still live.
    /// </summary>
    private void Deliver()
    {
        // Nothing changes either list while the handlers run, so the pairs are read where they lie, not copied.
        var cur = CollectionsMarshal.AsSpan(_current);
        var prev = CollectionsMarshal.AsSpan(_previous);
        int i = 0, j = 0;
        while (i < cur.Length || j < prev.Length)
        {
            if (j >= prev.Length || (i < cur.Length && cur[i].Key < prev[j].Key))
            {
                Report(cur[i++], Phase.Enter);
            }
            else if (i >= cur.Length || prev[j].Key < cur[i].Key)
            {
                Report(prev[j++], Phase.Exit);
            }
            else
            {
                // A pair that turned from solid to trigger (or back) ends one kind of report and starts the other.
                if (cur[i].Trigger != prev[j].Trigger)
                {
                    Report(prev[j], Phase.Exit);
                    Report(cur[i], Phase.Enter);
                }
                else
                {
                    Report(cur[i], Phase.Stay);
                }

                i++;
                j++;
            }
        }

        (_previous, _current) = (_current, _previous);
        _current.Clear();
        _collision.Forget();
    }

    private void Report(in Pair pair, Phase phase)
    {
        ReportSide(pair, phase, towardB: true);
        ReportSide(pair, phase, towardB: false);
    }

    /// <summary>Delivers to the receiving collider's object and, when it is another object, to its body's object.</summary>
    private void ReportSide(in Pair pair, Phase phase, bool towardB)
    {
        var self = towardB ? pair.B : pair.A;
        var other = towardB ? pair.A : pair.B;
        var selfBody = towardB ? pair.BodyB : pair.BodyA;
        if (!Listens(self, selfBody, pair.Trigger))
        {
            // Nobody there to tell (a ragdoll's part lying on the floor, step after step).
            return;
        }

        if (!pair.Trigger)
        {
            var sign = towardB ? 1f : -1f;
            var relative = towardB ? pair.VelocityA - pair.VelocityB : pair.VelocityB - pair.VelocityA;
            _collision.Set(self, other, towardB ? pair.BodyA : pair.BodyB, pair.ImpulseOnB * sign, relative);
            if (phase != Phase.Exit)
            {
                for (var k = 0; k < pair.Count; k++)
                {
                    var s = k switch { 0 => pair.C0, 1 => pair.C1, 2 => pair.C2, _ => pair.C3 };
                    _collision.AddContact(new ContactPoint(s.Point, s.Normal * sign, s.Separation, self, other));
                }
            }
            else
            {
                _collision.Set(self, other, towardB ? pair.BodyA : pair.BodyB, Vector3.Zero, Vector3.Zero);
            }
        }

        var selfObject = self.GameObject;
        Dispatch(selfObject, other, phase, pair.Trigger);
        if (selfBody is not null && !ReferenceEquals(selfBody.GameObject, selfObject))
        {
            Dispatch(selfBody.GameObject, other, phase, pair.Trigger);
        }
    }

    /// <summary>True when the collider's object, or its body's, has an enabled handler of the report's kind.</summary>
    private bool Listens(Collider self, Rigidbody? selfBody, bool trigger)
    {
        var changes = _handlerChanges;
        if (self._listensAsOf != changes || !ReferenceEquals(self._listensBody, selfBody) || changes < 0)
        {
            var bodyObject = selfBody is not null && !ReferenceEquals(selfBody.GameObject, self.GameObject) ? selfBody.GameObject : null;
            self._listensCollision = HasHandler<ICollisionHandler>(self.GameObject) || (bodyObject is not null && HasHandler<ICollisionHandler>(bodyObject));
            self._listensTrigger = HasHandler<ITriggerHandler>(self.GameObject) || (bodyObject is not null && HasHandler<ITriggerHandler>(bodyObject));
            self._listensAsOf = changes;
            self._listensBody = selfBody;
        }

        return trigger ? self._listensTrigger : self._listensCollision;
    }

    private static bool HasHandler<T>(GameObject target)
    {
        if (target.IsDestroyed)
        {
            return false;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private void Dispatch(GameObject target, Collider other, Phase phase, bool trigger)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                if (trigger)
                {
                    if (c is ITriggerHandler t)
                    {
                        switch (phase)
                        {
                            case Phase.Enter: t.OnTriggerEnter(other); break;
                            case Phase.Stay: t.OnTriggerStay(other); break;
                            default: t.OnTriggerExit(other); break;
                        }
                    }
                }
                else if (c is ICollisionHandler h)
                {
                    switch (phase)
                    {
                        case Phase.Enter: h.OnCollisionEnter(_collision); break;
                        case Phase.Stay: h.OnCollisionStay(_collision); break;
                        default: h.OnCollisionExit(_collision); break;
                    }
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, ObjectWorld.Where(c, trigger ? "OnTrigger" + phase : "OnCollision" + phase));
            }
        }
    }
}
