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

    // Which of the last step's pairs go on into this step (KeepSleepingPairs), by their place in its list.
    private bool[] _kept = new bool[64];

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

        // One more than the handler count as of which neither side listens to this pair (0: not known).
        public int UnheardAsOf;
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
        _layerChangesSeen = Objects?.LayerChanges ?? -1;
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

        KeepSleepingPairs();
        RemoveUnwanted();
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
    /// a contact whose layers no longer collide is let go. A carried pair is marked where it lies in the last step's
    /// list (at rest, so with no velocities); this step's pairs are its fresh ones and the carried ones in key order,
    /// a fresh one before a carried one of the same key, which it replaces.
    /// </summary>
    /// <remarks>
    /// The carried pairs are most of a busy level's pairs (its ragdolls lying on the floor, step after step), and a
    /// pair is a few hundred bytes and four references: they stay where they are, and the list is brought up to date
    /// after the reports (<see cref="KeepPairs"/>) moving only what comes after the first pair that came or went.
    /// </remarks>
    private void KeepSleepingPairs()
    {
        var previous = CollectionsMarshal.AsSpan(_previous);
        if (_kept.Length < previous.Length)
        {
            _kept = new bool[Math.Max(previous.Length, _kept.Length * 2)];
        }

        for (var i = 0; i < previous.Length; i++)
        {
            ref var pair = ref previous[i];
            _kept[i] = false;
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

            _kept[i] = true;
            pair.VelocityA = Vector3.Zero;
            pair.VelocityB = Vector3.Zero;
        }
    }

    /// <summary>
    /// After the reports, the last step's list becomes this step's: the pairs not carried leave it, the fresh ones come
    /// in at their keys. Pairs before the first change are not touched.
    /// </summary>
    private void KeepPairs()
    {
        var previous = CollectionsMarshal.AsSpan(_previous);
        var fresh = CollectionsMarshal.AsSpan(_current);
        var kept = 0;
        while (kept < previous.Length && _kept[kept])
        {
            kept++;
        }

        for (var r = kept + 1; r < previous.Length; r++)
        {
            if (_kept[r])
            {
                previous[kept++] = previous[r];
            }
        }

        // Shrinking lets go of the references past the end; growing adds room for the fresh pairs.
        CollectionsMarshal.SetCount(_previous, kept + fresh.Length);
        previous = CollectionsMarshal.AsSpan(_previous);
        int x = fresh.Length - 1, y = kept - 1, w = previous.Length - 1;
        while (x >= 0)
        {
            // No fresh pair has the key of a carried one (the reports dropped those), and once every fresh pair is in,
            // the carried ones still to go lie where they were.
            previous[w--] = y >= 0 && previous[y].Key > fresh[x].Key ? previous[y--] : fresh[x--];
        }

        _current.Clear();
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
        var layers = Objects?.LayerChanges ?? -1;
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
            var pairs = CollectionsMarshal.AsSpan(_previous);
            for (var i = 0; i < pairs.Length; i++)
            {
                ref readonly var pair = ref pairs[i];
                if (Listens(pair.A, pair.BodyA, pair.Trigger) || Listens(pair.B, pair.BodyB, pair.Trigger))
                {
                    _listenedPairs.Add(i);
                }
            }

            _listenedPairsAsOf = _handlerChanges;
        }

        var previous = CollectionsMarshal.AsSpan(_previous);
        for (var i = 0; i < _listenedPairs.Count; i++)
        {
            Report(ref previous[_listenedPairs[i]], Phase.Stay);
        }

        _collision.Forget();
    }

    /// <summary>
    /// Walks this step's pairs and the last step's in key order: a pair only now is an enter, in both a stay, only
    /// before an exit. A pair whose collider was disabled or destroyed is gone from this step, so it ends with an exit
    /// report to whichever side is still live. This step's pairs are the fresh ones and the last step's carried ones
    /// (<see cref="KeepSleepingPairs"/>), read where they lie: nothing changes either list while the handlers run.
    /// </summary>
    private void Deliver()
    {
        var fresh = CollectionsMarshal.AsSpan(_current);
        var prev = CollectionsMarshal.AsSpan(_previous);
        var kept = _kept;
        int f = 0, k = 0, j = 0;
        while (true)
        {
            while (k < prev.Length && !kept[k])
            {
                k++;
            }

            // This step's next pair: the fresh one when it comes first or has the same key (the carried one then goes).
            var fromFresh = f < fresh.Length && (k >= prev.Length || fresh[f].Key <= prev[k].Key);
            if (fromFresh && k < prev.Length && prev[k].Key == fresh[f].Key)
            {
                kept[k++] = false;
            }

            var haveCur = fromFresh || k < prev.Length;
            if (!haveCur && j >= prev.Length)
            {
                break;
            }

            ref var cur = ref fromFresh ? ref fresh[f] : ref (haveCur ? ref prev[k] : ref prev[j]);
            if (j >= prev.Length || (haveCur && cur.Key < prev[j].Key))
            {
                Report(ref cur, Phase.Enter);
            }
            else if (!haveCur || prev[j].Key < cur.Key)
            {
                Report(ref prev[j++], Phase.Exit);
                continue;
            }
            else
            {
                // A pair that turned from solid to trigger (or back) ends one kind of report and starts the other.
                if (cur.Trigger != prev[j].Trigger)
                {
                    Report(ref prev[j], Phase.Exit);
                    Report(ref cur, Phase.Enter);
                }
                else
                {
                    Report(ref cur, Phase.Stay);
                }

                j++;
            }

            if (fromFresh)
            {
                f++;
            }
            else
            {
                k++;
            }
        }

        KeepPairs();
        _collision.Forget();
    }

    private void Report(ref Pair pair, Phase phase)
    {
        // A pair neither side listens to stays unheard until the handlers change (the count the listeners' caches go
        // by): a carried pair keeps that across steps, so a level's resting ragdolls cost no look at their colliders.
        var changes = _handlerChanges;
        if (changes >= 0 && pair.UnheardAsOf == changes + 1)
        {
            return;
        }

        var heard = ReportSide(pair, phase, towardB: true);
        heard |= ReportSide(pair, phase, towardB: false);
        if (!heard && changes >= 0)
        {
            pair.UnheardAsOf = changes + 1;
        }
    }

    /// <summary>
    /// Delivers to the receiving collider's object and, when it is another object, to its body's object; false when
    /// neither has a handler of the report's kind.
    /// </summary>
    private bool ReportSide(in Pair pair, Phase phase, bool towardB)
    {
        var self = towardB ? pair.B : pair.A;
        var other = towardB ? pair.A : pair.B;
        var selfBody = towardB ? pair.BodyB : pair.BodyA;
        if (!Listens(self, selfBody, pair.Trigger))
        {
            // Nobody there to tell (a ragdoll's part lying on the floor, step after step).
            return false;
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

        return true;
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
