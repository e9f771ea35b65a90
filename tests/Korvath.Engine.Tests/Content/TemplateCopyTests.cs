/*
 * Checks how ObjectCloner.Clone treats what the fields of a tree refer to. A reference to
 * something inside the tree must point to its counterpart in the copy, one to something outside
 * must stay as it is, and lists, arrays and nested data objects must be new instances. The test
 * builds a root with one child, fills one Holder with each kind of field, clones the root, then
 * checks the copy and finally the source.
 */
using Korvath.Engine.Objects;
using Korvath.Engine.Tests.Support;
using Xunit;

namespace Korvath.Engine.Tests.Content;

#pragma warning disable CS0649 // set by the tests through the fields

/// <summary>
/// A class is held by reference, so the copy needs its own Link, and a new list inside it as well.
/// </summary>
[Serializable]
public sealed class Link
{
    public Transform? target;
    public List<int> values = [];
}

/// <summary>
/// Assigning a struct copies its values, but the target inside still has to be redirected to the
/// copied tree.
/// </summary>
public struct Pin
{
    public GameObject? target;
    public int weight;
}

public sealed class Holder : Component
{
    /// <summary>
    /// None of these fields carries a ContentField mark, and copying has to carry them all the
    /// same.
    /// </summary>
    public GameObject? inside;
    public GameObject? outside;
    public Holder? insideHolder;
    public List<GameObject> list = [];
    public GameObject[] array = [];
    public Link? link;
    public Pin pin;
    public string? label;
}

public sealed class TemplateCopyTests
{
    [Fact]
    public void Clone_RemapsReferencesIntoItsTree_KeepsOutsideOnes_CopiesLists()
    {
        using var t = new TestHost();
        var outside = new GameObject(t.Engine, "Outside");
        var root = new GameObject(t.Engine, "Root");
        var part = new GameObject(t.Engine, "Part");
        // Parenting is what puts Part inside the cloned tree; Outside is never parented, so it
        // counts as outside.
        part.Transform.SetParent(root.Transform);
        var holder = root.AddComponent<Holder>();
        var partHolder = part.AddComponent<Holder>();
        partHolder.Enabled = false;
        holder.inside = part;
        holder.outside = outside;
        holder.insideHolder = partHolder;
        // The list and the array each mix an inside object with an outside one, so entries must be
        // judged one by one.
        holder.list = [part, outside];
        holder.array = [root, outside];
        holder.link = new Link { target = part.Transform, values = [1, 2] };
        holder.pin = new Pin { target = part, weight = 3 };
        holder.label = "kept";
        // This points from the child up to the root, so redirecting has to work in both directions
        // within the tree.
        partHolder.inside = root;

        var copy = ObjectCloner.Clone(root);

        Assert.True(copy.IsOutsideScenes);
        var copyPart = copy.Transform.GetChild(0).GameObject;
        var c = copy.GetComponent<Holder>()!;
        var cp = copyPart.GetComponent<Holder>()!;
        Assert.NotSame(holder, c);
        Assert.Same(copyPart, c.inside);
        Assert.Same(outside, c.outside);
        Assert.Same(cp, c.insideHolder);
        Assert.Same(copy, cp.inside);
        // The disabled state is copied too, although it isn't one of Holder's own fields.
        Assert.False(cp.Enabled);

        Assert.NotSame(holder.list, c.list);
        Assert.Equal([copyPart, outside], c.list);
        Assert.NotSame(holder.array, c.array);
        Assert.Equal([copy, outside], c.array);
        Assert.NotSame(holder.link, c.link);
        Assert.Same(copyPart.Transform, c.link!.target);
        Assert.NotSame(holder.link.values, c.link.values);
        Assert.Equal([1, 2], c.link.values);
        Assert.Same(copyPart, c.pin.target);
        Assert.Equal(3, c.pin.weight);
        Assert.Equal("kept", c.label);

        // The original is untouched.
        Assert.Same(part, holder.inside);
        // Redirecting entries in the source's list instead of in a new one would show up here.
        Assert.Equal([part, outside], holder.list);
        Assert.Same(part, holder.pin.target);
    }
}
