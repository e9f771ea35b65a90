/*
 * Compares the poses a Transform reports with poses that Walk recomputes from local values, after
 * many kinds of change. The theory builds a fresh Family, looks up one change by name in
 * ChangeTable, applies it, checks, then moves both top transforms and checks again. The other two
 * tests cover HasChanged: one with fixed steps, one with random operations and its own model of
 * the flags. AssertAllMatch itself reads the poses it checks, so each check also leaves them read
 * for the next change.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Korvath.Engine.Objects;
using Korvath.Engine.Tests.Support;
using Xunit;

namespace Korvath.Engine.Tests.Api;

/// <summary>
/// The world pose a transform keeps between changes must be exactly what walking up its parents gives: the same
/// bits, since replays are compared by a hash of final positions. Every case reads all poses first, so that each
/// one is kept, then changes something, then checks every pose against a walk over the local values.
/// </summary>
public sealed class TransformPoseCacheTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>A grandparent, parent and child with turned, scaled local values, and an unrelated root.</summary>
    private sealed class Family
    {
        /// <summary>
        /// Parents are made before their children because Make links at once. Parent's uneven scale
        /// above Child's turn makes the order of scaling and turning show in the results.
        /// </summary>
        public Family(GameEngine engine)
        {
            Grand = Make(engine, "Grand", null, new Vector3(1, 2, 3), new Vector3(10, 20, 30), new Vector3(2, 2, 2));
            Parent = Make(engine, "Parent", Grand, new Vector3(-4, 0.5f, 7), new Vector3(0, 45, 0), new Vector3(1, 3, 0.5f));
            Child = Make(engine, "Child", Parent, new Vector3(0.25f, -1, 2), new Vector3(-30, 0, 60), new Vector3(1.5f, 1, 1));
            Other = Make(engine, "Other", null, new Vector3(9, -9, 0), new Vector3(0, -90, 15), new Vector3(0.5f, 0.5f, 0.5f));
        }

        public Transform Grand { get; }

        public Transform Parent { get; }

        public Transform Child { get; }

        public Transform Other { get; }

        /// <summary>
        /// Transforms a change creates go here; otherwise All would not list them and the later
        /// reads would miss them.
        /// </summary>
        public List<Transform> Extra { get; } = [];

        public IEnumerable<Transform> All => new[] { Grand, Parent, Child, Other }.Concat(Extra);

        public static Transform Make(GameEngine engine, string name, Transform? parent, Vector3 position, Vector3 euler, Vector3 scale)
        {
            var t = new GameObject(engine, name).Transform;
            // Linking comes first and leaves local values alone, so the three values set below are
            // exactly the ones passed in, whatever the parent's pose.
            t.SetParent(parent, worldPositionStays: false);
            t.LocalPosition = position;
            t.LocalEulerAngles = euler;
            t.LocalScale = scale;
            return t;
        }
    }

    /// <summary>
    /// Only the names are theory data; the test looks the action up itself. Being a property, it
    /// runs when asked for, after ChangeTable below has been initialised.
    /// </summary>
    public static TheoryData<string> Changes => new(ChangeTable.Keys);

    /// <summary>
    /// Each action runs once on its own Family. One that creates a transform must add it to Extra.
    /// </summary>
    private static readonly Dictionary<string, Action<Family>> ChangeTable = new()
    {
        ["parent moves"] = f => f.Parent.LocalPosition += new Vector3(0.3f, -2, 1),
        ["parent placed in the world"] = f => f.Parent.Position = new Vector3(5, 5, -5),
        ["grandparent turns"] = f => f.Grand.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, -0.2f, 1.1f),
        ["grandparent turns locally"] = f => f.Grand.Rotate(new Vector3(0, 33, 0)),
        ["grandparent scales"] = f => f.Grand.LocalScale = new Vector3(0.5f, 4, 1),
        ["parent scales unevenly"] = f => f.Parent.LocalScale = new Vector3(3, 0.25f, 1),
        ["child reparented keeping its world pose"] = f => f.Child.SetParent(f.Other, worldPositionStays: true),
        ["child reparented keeping its local values"] = f => f.Child.SetParent(f.Other, worldPositionStays: false),
        ["parent made a root"] = f => f.Parent.SetParent(null),
        ["parent moved under the other root"] = f => f.Parent.Parent = f.Other,
        ["parent looks at a point"] = f => f.Parent.LookAt(new Vector3(-3, 1, 8)),
        ["parent translated along its own axes"] = f => f.Parent.Translate(new Vector3(0, 0, 2)),
        ["parent set raw"] = f => f.Parent.SetLocalRaw(new Vector3(7, 7, 7), Quaternion.CreateFromYawPitchRoll(1, 0, 0), new Vector3(2, 1, 1)),
        ["child detached raw"] = f => f.Child.DetachFromParentRaw(),
        ["a copy of the parent placed under the other root"] = f =>
            f.Extra.Add(Component.Instantiate(f.Parent.GameObject, f.Other).Transform),
        ["a copy of the child placed in the world under the grandparent"] = f =>
            f.Extra.Add(Component.Instantiate(f.Child.GameObject, new Vector3(1, 1, 1), Quaternion.Identity, f.Grand).Transform),
        ["a tree built outside the scene linked raw under the child"] = f =>
        {
            // The tree has no scene and gets its values and its link through the raw calls alone.
            var root = new GameObject("Built", scene: null).Transform;
            root.SetLocalRaw(new Vector3(0, 1, 0), Quaternion.CreateFromYawPitchRoll(0, 0.5f, 0), new Vector3(2, 2, 2));
            f.Child.AddChildRaw(root);
            f.Extra.Add(root);
        },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void KeptPose_AfterAChange_IsWhatTheParentsGive_AndFollowsTheNextOne(string change)
    {
        var f = new Family(_t.Engine);
        ReadAll(f.All);
        ChangeTable[change](f);
        // Extra is empty unless the change created something. New transforms were not covered by
        // the first read.
        ReadAll(f.Extra.SelectMany(Subtree));
        // Grand's subtree usually yields Parent and Child, which All lists too, so Distinct drops
        // the repeats.
        AssertAllMatch(f.All.SelectMany(Subtree).Distinct());

        // What the change left behind (links, marks) must still let a later move reach every transform below it.
        f.Grand.Rotate(new Vector3(5, -40, 12), worldSpace: true);
        // Some changes hang a transform under Other, where a move of Grand no longer reaches it,
        // so this root has to move as well.
        f.Other.LocalPosition += new Vector3(-1, 0, 0.5f);
        AssertAllMatch(f.All.SelectMany(Subtree).Distinct());
    }

    /// <summary>
    /// Nothing here calls ReadAll, so poses stay unread between moves. If a move stopped walking
    /// down at a transform already out of date, a flag cleared below it would stay false and these
    /// asserts would fail.
    /// </summary>
    [Fact]
    public void HasChanged_ClearedOrNewBelowAMovedUnreadParent_IsSetByTheNextMoveAbove()
    {
        var f = new Family(_t.Engine);

        // The physics sync clears the flag of the bodies it pushes; nothing read the poses in between.
        f.Grand.LocalPosition = Vector3.One;
        f.Child.HasChanged = false;
        f.Grand.LocalPosition = Vector3.Zero;
        Assert.True(f.Child.HasChanged);

        // Now the flag in the middle is cleared too, so the move has to set it on two levels.
        f.Parent.HasChanged = false;
        f.Child.HasChanged = false;
        f.Grand.LocalPosition = Vector3.One;
        Assert.True(f.Parent.HasChanged);
        Assert.True(f.Child.HasChanged);

        // A copy linked under a moved, unread parent, its own flag clear, gets the flag from the next move above it.
        f.Grand.LocalPosition = Vector3.Zero;
        var copy = Component.Instantiate(f.Child.GameObject, f.Parent).Transform;
        // Checked first, so that the true value below can only come from the move of Grand.
        Assert.False(copy.HasChanged);
        f.Grand.LocalPosition = Vector3.One;
        Assert.True(copy.HasChanged);
    }

    /// <summary>
    /// Random changes, reparenting, raw links, reads and flag clears on a small forest: after every step each
    /// transform's pose matches a walk over the local values and its HasChanged matches the rule that a change
    /// flags the changed transform and everything below it.
    /// </summary>
    [Fact]
    public void RandomChangesAndReads_KeepEveryPoseAndFlagExact()
    {
        // The fixed seed repeats the same sequence of operations, so the step number in a failure
        // message can be reached again.
        var random = new Random(20240611);
        var nodes = Enumerable.Range(0, 9).Select(i => new GameObject($"N{i}", scene: null).Transform).ToArray();
        // The model starts from the flags the new transforms report, not from an assumed value.
        var expectedFlag = new Dictionary<Transform, bool>();
        foreach (var n in nodes)
        {
            expectedFlag[n] = n.HasChanged;
        }

        // Mirrors the flag rule in the model by walking the links as they are now, so it is called
        // after the operation.
        void Flag(Transform t)
        {
            foreach (var d in Subtree(t))
            {
                expectedFlag[d] = true;
            }
        }

        // Each component lies between -range and range: with range 5, a draw of 0.75 gives (1.5 -
        // 1) * 5 = 2.5.
        Vector3 V(float range) => new((float)(random.NextDouble() * 2 - 1) * range, (float)(random.NextDouble() * 2 - 1) * range,
            (float)(random.NextDouble() * 2 - 1) * range);

        Quaternion Q() => Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6, (float)random.NextDouble() * 6, (float)random.NextDouble() * 6);

        // Factors run from 0.5 up to 2 and never reach zero, so a parent's scale can be undone
        // when a world position is turned into a local one.
        Vector3 S() => new(0.5f + (float)random.NextDouble() * 1.5f, 0.5f + (float)random.NextDouble() * 1.5f, 0.5f + (float)random.NextDouble() * 1.5f);

        for (var step = 0; step < 4000; step++)
        {
            var t = nodes[random.Next(nodes.Length)];
            var op = random.Next(12);
            switch (op)
            {
                case 0:
                    t.LocalPosition = V(5);
                    Flag(t);
                    break;
                case 1:
                    t.LocalRotation = Q();
                    Flag(t);
                    break;
                case 2:
                    t.LocalScale = S();
                    Flag(t);
                    break;
                case 3:
                    t.Position = V(5);
                    Flag(t);
                    break;
                case 4:
                    t.Rotation = Q();
                    Flag(t);
                    break;
                case 5:
                    // Leaving out what is below t prevents a loop of parents. The appended null
                    // means becoming a root, so there is at least one candidate.
                    var candidates = nodes.Where(n => !n.IsChildOf(t)).Append(null).ToArray();
                    var parent = candidates[random.Next(candidates.Length)];
                    var before = t.Parent;
                    t.SetParent(parent, worldPositionStays: random.Next(2) == 0);
                    // Setting the parent it already has is expected to change no flag.
                    if (!ReferenceEquals(before, parent))
                    {
                        Flag(t);
                    }

                    break;
                case 6:
                    t.HasChanged = false;
                    expectedFlag[t] = false;
                    break;
                // The raw operations, 7 to 9, make no call to Flag: poses must follow them, but
                // HasChanged must stay as it was.
                case 7:
                    t.SetLocalRaw(V(5), Q(), S());
                    break;
                case 8:
                    t.DetachFromParentRaw();
                    break;
                case 9:
                    // AddChildRaw is given only a transform without a parent, and not the root t
                    // hangs under, which would close a loop. If all nodes form one tree, the list
                    // is empty and the step does nothing.
                    var roots = nodes.Where(n => n.Parent is null && !t.IsChildOf(n)).ToArray();
                    if (roots.Length > 0)
                    {
                        t.AddChildRaw(roots[random.Next(roots.Length)]);
                    }

                    break;
                // Operations 10 and 11 land here, so about one step in six only reads.
                default:
                    // Reads fill what a transform keeps, some pieces at a time, so kept and unkept ones mix.
                    _ = random.Next(4) switch
                    {
                        0 => t.Position.X,
                        1 => t.Rotation.W,
                        2 => t.LossyScale.Y,
                        _ => t.LocalToWorldMatrix.M41,
                    };
                    break;
            }

            foreach (var n in nodes)
            {
                Assert.True(expectedFlag[n] == n.HasChanged, $"step {step} (op {op} on {t.Name}): {n.Name}.HasChanged is {n.HasChanged}");
            }

            // Operations 0 to 9 are followed by a full check, which reads every pose. After a pure
            // read the check runs only on steps divisible by 16, so partly read states can last
            // into the next operation.
            if (op < 10 || step % 16 == 0)
            {
                AssertAllMatch(nodes, $"step {step} (op {op} on {t.Name})");
            }
        }
    }

    /// <summary>
    /// Gives t first, then each child's subtree in depth, so a fresh Grand yields Grand, Parent,
    /// Child.
    /// </summary>
    private static IEnumerable<Transform> Subtree(Transform t) => t.Children.SelectMany(Subtree).Prepend(t);

    /// <summary>
    /// Expands subtrees itself, and reads each kind of value because one may be kept without the
    /// others.
    /// </summary>
    private static void ReadAll(IEnumerable<Transform> transforms)
    {
        foreach (var t in transforms.SelectMany(Subtree))
        {
            _ = t.Position;
            _ = t.Rotation;
            _ = t.LossyScale;
            _ = t.LocalToWorldMatrix;
            _ = t.InverseTransformDirection(Vector3.UnitX);
        }
    }

    /// <summary>
    /// Checks just the transforms passed in, so callers expand subtrees themselves. The text in
    /// when leads each failure message.
    /// </summary>
    private static void AssertAllMatch(IEnumerable<Transform> transforms, string when = "")
    {
        foreach (var t in transforms)
        {
            var label = $"{when} {t.Name}";
            Same(Walk.Position(t), t.Position, $"{label} position");
            Same(Walk.Rotation(t), t.Rotation, $"{label} rotation");
            Same(Walk.Scale(t), t.LossyScale, $"{label} scale");
            Same(Walk.Matrix(t), t.LocalToWorldMatrix, $"{label} matrix");
            Same(Walk.Point(t, new Vector3(0.5f, -2, 3)), t.TransformPoint(new Vector3(0.5f, -2, 3)), $"{label} point");
            Same(Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(Walk.Rotation(t))), t.InverseTransformDirection(Vector3.UnitY), $"{label} inverse direction");
            Same(Vector3.Transform(Vector3.UnitZ, Walk.Rotation(t)), t.Forward, $"{label} forward");
        }
    }

    /// <summary>
    /// Compares raw bytes, which is stricter than ==: 0 and -0 count as different, while a NaN
    /// matches one with the same bits.
    /// </summary>
    private static void Same<T>(T expected, T actual, string what) where T : unmanaged =>
        Assert.True(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in expected)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in actual))),
            $"{what}: expected {expected}, got {actual}");

    /// <summary>The world pose walked up the parents from the local values, nothing kept.</summary>
    private static class Walk
    {
        /// <summary>
        /// Takes p in t's own space and applies scale, turn and offset at each level. With scale 2,
        /// no turn and offset (1, 0, 0), the point (3, 0, 0) becomes (7, 0, 0). A null t returns p
        /// unchanged.
        /// </summary>
        public static Vector3 Point(Transform? t, Vector3 p)
        {
            for (; t is not null; t = t.Parent)
            {
                p = Vector3.Transform(p * t.LocalScale, t.LocalRotation) + t.LocalPosition;
            }

            return p;
        }

        /// <summary>
        /// A transform's own turn and scale do not move its origin, so the walk starts at the
        /// parent.
        /// </summary>
        public static Vector3 Position(Transform t) => t.Parent is null ? t.LocalPosition : Point(t.Parent, t.LocalPosition);

        /// <summary>
        /// Normalises once per level below the root and leaves a root's value untouched. Rounding
        /// depends on where this happens, so moving it would change the bits.
        /// </summary>
        public static Quaternion Rotation(Transform t) =>
            t.Parent is null ? t.LocalRotation : Quaternion.Normalize(Rotation(t.Parent) * t.LocalRotation);

        /// <summary>
        /// Multiplies component by component, ignoring turns: Family's Child gets (2, 2, 2) * (1,
        /// 3, 0.5) * (1.5, 1, 1) = (3, 6, 1).
        /// </summary>
        public static Vector3 Scale(Transform t) => t.Parent is null ? t.LocalScale : Scale(t.Parent) * t.LocalScale;

        /// <summary>
        /// System.Numerics uses row vectors, so the leftmost factor applies first: scale, turn,
        /// offset, then the parent's matrix.
        /// </summary>
        public static Matrix4x4 Matrix(Transform t)
        {
            var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
            return t.Parent is null ? local : local * Matrix(t.Parent);
        }
    }
}
