/*
 * Checks what Component.Instantiate does with a tree of objects: which references move into the
 * copy, what is copied by value, and when the copy wakes. Linker holds one field for each kind of
 * reference, and the tests fill it on an original, copy that, and compare the two. The later tests
 * cover an inactive original and a parent that has been destroyed.
 */
using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Tests.Support;
using Xunit;

namespace Korvath.Engine.Tests.Api;

public sealed class InstantiateTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// A plain object, not a component, so the copy needs its own instance, with the transform
    /// inside it pointed at the copied tree.
    /// </summary>
    [Serializable]
    public sealed class Waypoint
    {
        public Transform? target;
        public float wait;
    }

    private sealed class Linker : Component
    {
        public Transform? _hand;
        public Linker? _self;
        public GameObject? _outside;
        public List<Transform> _points = [];
        public Waypoint[] _route = [];
        public float _speed;
        [NonSerialized] public int runtimeOnly;
        /// <summary>
        /// Not carried over, so the copy counts from 0 and a 1 means that its own Awake ran exactly
        /// once.
        /// </summary>
        [NonSerialized] public int awakeCount;

        protected internal override void Awake() => awakeCount++;
    }

    [Fact]
    public void Copy_RemapsReferencesIntoTheCopy_KeepsOutsideOnes_AndCopiesLists()
    {
        var outside = new GameObject(_t.Engine, "Outside");
        var root = new GameObject(_t.Engine, "Hero");
        var hand = new GameObject(_t.Engine, "Hand");
        hand.Transform.SetParent(root.Transform);
        var link = root.AddComponent<Linker>();
        link._hand = hand.Transform;
        link._self = link;
        link._outside = outside;
        link._points = [hand.Transform, outside.Transform];
        link._route = [new Waypoint { target = hand.Transform, wait = 2 }];
        link._speed = 7;
        link.runtimeOnly = 5;

        var copy = Component.Instantiate(root, new Vector3(1, 2, 3), Quaternion.Identity);
        var c = copy.GetComponent<Linker>()!;
        // The child is looked up through the copied tree, so the checks below compare with the
        // copy's own hand and not the original's.
        var copyHand = copy.Transform.Find("Hand")!;

        Assert.NotSame(root, copy);
        Assert.Equal("Hero(Clone)", copy.Name);
        Assert.Same(copyHand, c._hand);
        Assert.Same(c, c._self);
        Assert.Same(outside, c._outside);
        Assert.NotSame(link._points, c._points);
        // Each list entry is treated separately: the hand is swapped for its copy, the outside
        // transform stays, and the order is kept.
        Assert.Equal([copyHand, outside.Transform], c._points);
        Assert.NotSame(link._route[0], c._route[0]);
        Assert.Same(copyHand, c._route[0].target);
        Assert.Equal(2, c._route[0].wait);
        Assert.Equal(7, c._speed);
        // The original holds 5 here, but a NonSerialized field starts at its default in the copy.
        Assert.Equal(0, c.runtimeOnly);
        Assert.Equal(1, c.awakeCount);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);

        // the original is untouched
        Assert.Same(hand.Transform, link._hand);
        Assert.Equal([hand.Transform, outside.Transform], link._points);
    }

    [Fact]
    public void Copy_UnderAParent_JoinsItsScene_AndAnInactiveOriginalGivesAnInactiveCopy()
    {
        var parent = new GameObject(_t.Engine, "Parent");
        var original = new GameObject(_t.Engine, "Shield");
        original.AddComponent<Linker>();
        original.SetActive(false);
        var copy = Component.Instantiate(original, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.False(copy.ActiveSelf);
        // An inactive copy is not woken when it is made; its Awake waits until SetActive(true)
        // below.
        Assert.Equal(0, copy.GetComponent<Linker>()!.awakeCount);
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Linker>()!.awakeCount);
    }

    [Fact]
    public void Copy_UnderADestroyedParent_IsRefused_AndNoCopyIsLeftInTheDeadTree()
    {
        var parent = new GameObject(_t.Engine, "Gone");
        Component.Destroy(parent);
        // Destruction is carried out by the step, so the parent is really gone before the copy is
        // tried.
        _t.Step();
        var original = new GameObject(_t.Engine, "Spark");
        original.AddComponent<Linker>();

        Assert.Throws<ArgumentException>(() => Component.Instantiate(original, parent.Transform));
        // The refusal must leave nothing behind, not even a copy already hung under the parent.
        Assert.Empty(parent.Transform.Children);
    }
}
