using System.Numerics;
using Korvath.Engine.Scenes;

namespace Korvath.Engine.Objects;

/// <summary>
/// A component whose copies a pool may reuse (see <see cref="ObjectPool"/>). Main thread.
/// </summary>
/// <remarks>
/// A reused component must not rely on its destruction to leave the events it joined: a destroyed listener is skipped,
/// but the same component is live again once it is reused.
/// </remarks>
public interface IReusable
{
    /// <summary>
    /// Called when a destroyed copy is taken from its pool again, before any of its moments run: puts every field
    /// back to what a new copy of <paramref name="original"/> has, its data fields as the original's and its run-time
    /// state as a new instance's. The engine restores the object's own state (name, tag, layer, active flags, local
    /// placement) and its lifecycle; the moments then run as for a new copy.
    /// </summary>
    void Renew(Component original);
}

/// <summary>
/// Copies of one template kept by a scene, so that what a level makes during play (a shield for the hero's hand, a
/// puff of dust where a shield strikes, a one-shot sound) allocates nothing: copies are made ahead while the level
/// loads (<see cref="Prepare"/>), and the copies of a template whose every component is <see cref="IReusable"/> come
/// back to the pool when they are destroyed, to be made new again when taken. Main thread only.
/// </summary>
/// <remarks>
/// <para>
/// A taken copy is what <see cref="Component.Instantiate(GameObject, Vector3, Quaternion, Transform?)"/> makes: the
/// template's tree with its fields and its references inside the tree pointing into the copy, named as a copy, placed
/// in the scene of the parent or the active scene, at the given position and rotation, its creation and enabled
/// moments run before <see cref="Take"/> returns and its start moment before its first frame. A copy made ahead is the
/// template as it was when the copy was made.
/// </para>
/// <para>
/// Destroying a copy of a reusing pool is destroying any object: its disabled and destruction moments run, its delayed
/// calls and routines stop, it leaves its scene and is no longer live (<see cref="Liveness.IsAlive"/>). From the end of
/// that frame the pool holds it; the same objects are live again once taken. A copy whose tree was changed (a
/// component or a child added or removed) is not kept. A scene's pools go with the scene.
/// </para>
/// </remarks>
public sealed class ObjectPool
{
    private readonly ObjectWorld _world;
    private readonly Stack<GameObject> _ready = new();
    private readonly List<GameObject> _returning = new(8);
    private bool _closed;

    internal ObjectPool(ObjectWorld world, GameObject template, Scene scene)
    {
        _world = world;
        Template = template;
        Scene = scene;
        CopyName = template.Name + "(Clone)";
        Reuses = AllReusable(template);
    }

    /// <summary>The active scene's pool of copies of <paramref name="template"/>, made on first use.</summary>
    public static ObjectPool For(GameObject template) => template.Engine.World.PoolOf(template);

    public GameObject Template { get; }

    /// <summary>The scene that keeps this pool; the pool goes with it.</summary>
    public Scene Scene { get; }

    /// <summary>True when destroyed copies come back to be reused: every component of the template is <see cref="IReusable"/>.</summary>
    public bool Reuses { get; }

    /// <summary>Copies waiting to be taken: made ahead, or destroyed and kept.</summary>
    public int Ready => _ready.Count;

    /// <summary>Copies made since the pool was made (ahead or when none was ready).</summary>
    public int Made { get; private set; }

    internal string CopyName { get; }

    /// <summary>Makes copies ahead, outside every scene and with no moment run, until <paramref name="count"/> are ready.</summary>
    public void Prepare(int count)
    {
        while (!_closed && _ready.Count < count)
        {
            _ready.Push(MakeCopy());
        }
    }

    /// <summary>A copy of the template, as <c>Instantiate(Template, position, rotation, parent)</c> makes one (see the remarks).</summary>
    public GameObject Take(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = _ready.Count > 0 ? _ready.Pop() : MakeCopy();
        if (copy._destroyed)
        {
            _world.Renew(copy, Template, CopyName);
        }

        return _world.PlaceCopy(copy, position, rotation, parent);
    }

    private GameObject MakeCopy()
    {
        var copy = _world.MakeCopy(Template, CopyName);
        if (Reuses)
        {
            copy._pool = this;
        }

        Made++;
        return copy;
    }

    /// <summary>A destroyed copy of this pool's template, its tree as it was made: kept from the end of the frame.</summary>
    internal void Returned(GameObject copy)
    {
        if (_closed || !SameShape(copy, Template))
        {
            copy._pool = null;
            return;
        }

        _returning.Add(copy);
    }

    internal bool HasReturning => _returning.Count > 0;

    /// <summary>End of frame: the copies destroyed in it become ready.</summary>
    internal void TakeReturns()
    {
        foreach (var copy in _returning)
        {
            _ready.Push(copy);
        }

        _returning.Clear();
    }

    internal void Close()
    {
        _closed = true;
        foreach (var copy in _ready)
        {
            copy._pool = null;
        }

        _ready.Clear();
        _returning.Clear();
    }

    private static bool AllReusable(GameObject go)
    {
        foreach (var c in go._components)
        {
            if (c is not Transform && !c._destroyed && c is not IReusable)
            {
                return false;
            }
        }

        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            var child = go.Transform.GetChild(i);
            if (!child._destroyed && !AllReusable(child.GameObject))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True when <paramref name="copy"/> has the tree a copy of <paramref name="original"/> is made with.</summary>
    internal static bool SameShape(GameObject copy, GameObject original)
    {
        var k = 1;
        foreach (var c in original._components)
        {
            if (c is Transform || c._destroyed)
            {
                continue;
            }

            if (k >= copy._components.Count || copy._components[k].GetType() != c.GetType())
            {
                return false;
            }

            k++;
        }

        if (k != copy._components.Count)
        {
            return false;
        }

        var n = 0;
        for (var i = 0; i < original.Transform.ChildCount; i++)
        {
            var child = original.Transform.GetChild(i);
            if (child._destroyed)
            {
                continue;
            }

            if (n >= copy.Transform.ChildCount || !SameShape(copy.Transform.GetChild(n).GameObject, child.GameObject))
            {
                return false;
            }

            n++;
        }

        return n == copy.Transform.ChildCount;
    }
}
