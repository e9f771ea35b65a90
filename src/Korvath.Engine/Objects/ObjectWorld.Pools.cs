using System.Numerics;
using Korvath.Engine.Scenes;

namespace Korvath.Engine.Objects;

/// <summary>
/// An engine component that keeps run-time storage (a burst's pieces) and can make it before it is first needed: as
/// its scene is opened, inactive parts included, and as a pool makes a copy ahead. Main thread.
/// </summary>
internal interface IPreparesStorage
{
    void PrepareStorage();
}

// Pools of copies: the copies made ahead, the destroyed copies kept and made new again.
public sealed partial class ObjectWorld
{
    private readonly Dictionary<(Scene Scene, GameObject Template), ObjectPool> _pools = [];
    private readonly List<ObjectPool> _returningPools = new(16);

    /// <summary>The active scene's pool of copies of <paramref name="template"/>, made on first use; main thread.</summary>
    public ObjectPool PoolOf(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var scene = _engine.Scenes.ActiveScene;
        if (!_pools.TryGetValue((scene, template), out var pool))
        {
            pool = new ObjectPool(this, template, scene);
            _pools[(scene, template)] = pool;
        }

        return pool;
    }

    /// <summary>A scene is closing: its pools keep nothing more and are forgotten.</summary>
    internal void ClosePools(Scene scene)
    {
        foreach (var (key, pool) in _pools)
        {
            if (ReferenceEquals(key.Scene, scene))
            {
                pool.Close();
                _pools.Remove(key);
            }
        }
    }

    /// <summary>
    /// Walks a tree built outside every scene and lets its components make their storage (inactive parts too); returns
    /// how many renderers it holds, shown or hidden.
    /// </summary>
    internal static int PrepareStorage(GameObject go)
    {
        var renderers = 0;
        go.Transform.PreparePose();
        foreach (var c in go._components)
        {
            if (c is IPreparesStorage p)
            {
                p.PrepareStorage();
            }

            renderers += c is Rendering.Renderer ? 1 : 0;
        }

        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            renderers += PrepareStorage(go.Transform.GetChild(i).GameObject);
        }

        return renderers;
    }

    /// <summary>A copy of <paramref name="template"/> outside every scene, named as <see cref="Instantiate"/> names it.</summary>
    internal GameObject MakeCopy(GameObject template, string copyName)
    {
        if (template._destroyed)
        {
            throw new ArgumentException($"Cannot copy {template.Name}: it has been destroyed.", nameof(template));
        }

        var copy = ObjectCloner.Clone(template);
        if (copy.Name == template.Name)
        {
            copy.Name = copyName;
        }

        PrepareStorage(copy);
        return copy;
    }

    /// <summary>Places a copy made outside every scene as <see cref="Instantiate"/> places its copy, and runs its moments.</summary>
    internal GameObject PlaceCopy(GameObject copy, Vector3 position, Quaternion rotation, Transform? parent)
    {
        if (parent is not null && parent._destroyed)
        {
            throw new ArgumentException($"Cannot place {copy.Name} under {parent.Name}: that parent has been destroyed.", nameof(parent));
        }

        var scene = parent?.GameObject.Scene ?? _engine.Scenes.ActiveScene;
        Place(copy, scene, parent);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        ActivateTree(copy);
        return copy;
    }

    /// <summary>A pooled copy has been destroyed: out of every scene, nothing of the engine holds it any more; its pool keeps it.</summary>
    private void Returned(GameObject go, ObjectPool pool)
    {
        for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (InTree(_delayedDestroys[i].Target, go))
            {
                _delayedDestroys.RemoveAt(i);
            }
        }

        go.SetSceneRecursive(null);
        pool.Returned(go);
        if (pool.HasReturning && !_returningPools.Contains(pool))
        {
            _returningPools.Add(pool);
        }
    }

    private static bool InTree(EngineObject target, GameObject root)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c when c.IsAttached => c.GameObject,
            _ => null,
        };
        return go is not null && ReferenceEquals(go.Transform.Root.GameObject, root);
    }

    /// <summary>End of frame: the copies destroyed in it are ready to be taken.</summary>
    private void TakeReturns()
    {
        foreach (var pool in _returningPools)
        {
            pool.TakeReturns();
        }

        _returningPools.Clear();
    }

    /// <summary>
    /// Makes a destroyed copy new again: its objects and components as a new copy of <paramref name="template"/> has
    /// them (object state here, component state by each <see cref="IReusable"/>), lifecycle unrun.
    /// </summary>
    internal void Renew(GameObject copy, GameObject template, string copyName)
    {
        Renew(copy, template);
        if (copy.Name == template.Name)
        {
            copy.Name = copyName;
        }
    }

    private void Renew(GameObject go, GameObject original)
    {
        go._destroyed = false;
        go._activeSelf = original._activeSelf;
        Structure.Changed();
        go.Name = original.Name;
        go.Tag = original.Tag;
        go.Layer = original.Layer;
        var t = go.Transform;
        var ot = original.Transform;
        t.SetLocalRaw(ot.LocalPosition, ot.LocalRotation, ot.LocalScale);
        t.HasChanged = false;
        Unrun(t);
        var k = 1;
        foreach (var c in original._components)
        {
            if (c is Transform || c._destroyed)
            {
                continue;
            }

            var copy = go._components[k++];
            Unrun(copy);
            copy.EnabledRaw(c.Enabled);
            ((IReusable)copy).Renew(c);
        }

        var n = 0;
        for (var i = 0; i < ot.ChildCount; i++)
        {
            var child = ot.GetChild(i);
            if (!child._destroyed)
            {
                Renew(t.GetChild(n++).GameObject, child.GameObject);
            }
        }
    }

    /// <summary>A destroyed component's lifecycle as a new one's: not awoken, enabled or started, in no moment list.</summary>
    private void Unrun(Component c)
    {
        if (c._startQueued)
        {
            _startQueue.Remove(c);
        }

        c._destroyed = false;
        c._awoken = false;
        c._live = false;
        c._started = false;
        c._startQueued = false;
        c._activeRoutines = 0;
    }
}
