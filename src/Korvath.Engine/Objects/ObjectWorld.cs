using System.Numerics;
using Korvath.Engine.Logging;

namespace Korvath.Engine.Objects;

/// <summary>
/// The lifecycle of every object in the open scenes: creation, enabling, starting, the per-frame moments and
/// destruction. Owned by <see cref="GameEngine"/>; main thread only.
/// </summary>
public sealed class ObjectWorld
{
    private readonly GameEngine _engine;
    private readonly MomentList _fixed = new(c => c._slotFixed, (c, s) => c._slotFixed = s);
    private readonly MomentList _update = new(c => c._slotUpdate, (c, s) => c._slotUpdate = s);
    private readonly MomentList _late = new(c => c._slotLate, (c, s) => c._slotLate = s);
    private readonly MomentList _gui = new(c => c._slotGui, (c, s) => c._slotGui = s);
    private readonly List<Component> _startQueue = [];
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly List<(EngineObject Target, double Due)> _delayedDestroys = [];

    internal ObjectWorld(GameEngine engine) => _engine = engine;

    /// <summary>Components currently receiving the every-frame moment.</summary>
    public int UpdateCount => _update.LiveCount;

    /// <summary>Components currently receiving the every-physics-step moment.</summary>
    public int FixedUpdateCount => _fixed.LiveCount;

    // ---- creation and enabling ----------------------------------------------------------------

    /// <summary>Runs the creation moment of a component on an active object (if not yet run), then enables it.</summary>
    internal void Wake(Component c)
    {
        if (c._destroyed)
        {
            return;
        }

        if (!c._awoken)
        {
            c._awoken = true;
            Call(c, static x => x.Awake(), "Awake");
        }

        if (!c._destroyed && !c._live && c.Enabled && c.GameObject.ActiveInHierarchy)
        {
            Enable(c);
        }
    }

    private void Enable(Component c)
    {
        c._live = true;
        Call(c, static x => x.OnEnable(), "OnEnable");
        if (!c._live || c._destroyed)
        {
            return;
        }

        if (c._started)
        {
            Join(c);
        }
        else if (!c._startQueued)
        {
            c._startQueued = true;
            _startQueue.Add(c);
        }
    }

    private void Disable(Component c)
    {
        if (!c._live)
        {
            return;
        }

        c._live = false;
        Leave(c);
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    private void Join(Component c)
    {
        var info = ComponentTypeInfo.Get(c.GetType());
        if (info.HasFixedUpdate)
        {
            _fixed.Add(c);
        }

        if (info.HasUpdate)
        {
            _update.Add(c);
        }

        if (info.HasLateUpdate)
        {
            _late.Add(c);
        }

        if (info.HasOnGui)
        {
            _gui.Add(c);
        }
    }

    private void Leave(Component c)
    {
        _fixed.Remove(c);
        _update.Remove(c);
        _late.Remove(c);
        _gui.Remove(c);
    }

    /// <summary>An object became active in the hierarchy (or was placed in a scene): wake and enable its tree.</summary>
    internal void ActivateTree(GameObject go)
    {
        if (go._destroyed || !go.ActiveInHierarchy)
        {
            return;
        }

        // Index loops: a creation moment may add components or children.
        for (var i = 0; i < go._components.Count && !go._destroyed; i++)
        {
            Wake(go._components[i]);
        }

        if (go._destroyed)
        {
            return;
        }

        var children = go.Transform.Children.ToArray();
        foreach (var child in children)
        {
            if (child.GameObject.ActiveSelf && !child._destroyed && ReferenceEquals(child.Parent, go.Transform))
            {
                ActivateTree(child.GameObject);
            }
        }
    }

    /// <summary>An object left the active hierarchy: disable its tree and end its routines.</summary>
    internal void DeactivateTree(GameObject go)
    {
        for (var i = 0; i < go._components.Count; i++)
        {
            var c = go._components[i];
            Disable(c);
            if (c._activeRoutines > 0)
            {
                _engine.Routines.StopAll(c);
            }
        }

        foreach (var child in go.Transform.Children.ToArray())
        {
            if (child.GameObject.ActiveSelf)
            {
                DeactivateTree(child.GameObject);
            }
        }
    }

    internal void EnabledChanged(Component c)
    {
        var go = c.GameObject;
        if (go.Scene is null || !go.ActiveInHierarchy)
        {
            return;
        }

        if (c.Enabled)
        {
            Wake(c);
        }
        else
        {
            Disable(c);
        }
    }

    // ---- the per-frame moments ----------------------------------------------------------------

    /// <summary>Runs the start moment of every component enabled since the last frame, including ones enabled by a start moment.</summary>
    internal void RunStarts()
    {
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c._startQueued = false;
            if (c._destroyed || !c._live || c._started)
            {
                continue;
            }

            c._started = true;
            Call(c, static x => x.Start(), "Start");
            if (c._live && !c._destroyed)
            {
                Join(c);
            }
        }

        _startQueue.Clear();
    }

    internal void RunFixedUpdate()
    {
        var n = _fixed.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _fixed.Items[i];
            if (c is null)
            {
                continue;
            }

            try
            {
                c.FixedUpdate();
            }
            catch (Exception e)
            {
                Log.Exception(e, Where(c, "FixedUpdate"));
            }
        }
    }

    internal void RunUpdate()
    {
        var n = _update.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _update.Items[i];
            if (c is null)
            {
                continue;
            }

            try
            {
                c.Update();
            }
            catch (Exception e)
            {
                Log.Exception(e, Where(c, "Update"));
            }
        }
    }

    internal void RunLateUpdate()
    {
        var n = _late.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _late.Items[i];
            if (c is null)
            {
                continue;
            }

            try
            {
                c.LateUpdate();
            }
            catch (Exception e)
            {
                Log.Exception(e, Where(c, "LateUpdate"));
            }
        }
    }

    internal void RunGui()
    {
        var n = _gui.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _gui.Items[i];
            if (c is null)
            {
                continue;
            }

            try
            {
                c.OnGUI();
            }
            catch (Exception e)
            {
                Log.Exception(e, Where(c, "OnGUI"));
            }
        }
    }

    /// <summary>Calls <paramref name="moment"/> on every live component of the open scenes, in scene and hierarchy order.</summary>
    internal void Broadcast(Action<Component> moment, string name)
    {
        foreach (var scene in _engine.Scenes.OpenScenesIncludingSurvivors())
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                BroadcastTree(root, moment, name);
            }
        }
    }

    private void BroadcastTree(GameObject go, Action<Component> moment, string name)
    {
        if (go._destroyed)
        {
            return;
        }

        foreach (var c in go._components.ToArray())
        {
            if (c._live)
            {
                Call(c, moment, name);
            }
        }

        foreach (var child in go.Transform.Children.ToArray())
        {
            BroadcastTree(child.GameObject, moment, name);
        }
    }

    // ---- destruction --------------------------------------------------------------------------

    /// <summary>Queues <paramref name="obj"/> for destruction at the end of the frame, or after a delay in scaled seconds.</summary>
    internal void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj._destroyed)
        {
            return;
        }

        if (obj is Transform)
        {
            Log.Error($"Cannot destroy the transform of {obj.Name}: destroy its object instead.");
            return;
        }

        if (delay > 0f)
        {
            _delayedDestroys.Add((obj, _engine.Time.TimeAsDouble + delay));
        }
        else if (!_destroyQueue.Contains(obj))
        {
            _destroyQueue.Add(obj);
        }
    }

    /// <summary>Destroys now: disabled moments, destruction moments, then the object is detached and no longer live.</summary>
    internal void DestroyNow(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case { _destroyed: true }:
                return;
            case Transform t:
                Log.Error($"Cannot destroy the transform of {t.Name}: destroy its object instead.");
                return;
            case GameObject go:
                DestroyObject(go);
                return;
            case Component c:
                DestroyComponent(c);
                return;
        }
    }

    private void DestroyObject(GameObject go)
    {
        if (go.ActiveInHierarchy)
        {
            DeactivateTree(go);
        }

        DestroyTree(go);
        if (go.Transform.Parent is { } parent)
        {
            go.Transform.DetachFromParentRaw();
            _ = parent;
        }
        else
        {
            go.Scene?.RemoveRoot(go);
        }
    }

    private void DestroyTree(GameObject go)
    {
        if (go._destroyed)
        {
            return;
        }

        go._destroyed = true;
        for (var i = 0; i < go._components.Count; i++)
        {
            var c = go._components[i];
            if (c._destroyed)
            {
                continue;
            }

            Retire(c);
        }

        foreach (var child in go.Transform.Children.ToArray())
        {
            DestroyTree(child.GameObject);
        }
    }

    private void DestroyComponent(Component c)
    {
        Disable(c);
        Retire(c);
        c.GameObject.DetachComponent(c);
    }

    private void Retire(Component c)
    {
        Leave(c);
        c._live = false;
        _engine.Invokes.Cancel(c, null);
        if (c._activeRoutines > 0)
        {
            _engine.Routines.StopAll(c);
        }

        if (c._awoken)
        {
            Call(c, static x => x.OnDestroy(), "OnDestroy");
        }

        c._destroyed = true;
    }

    /// <summary>End of frame: carry out due destructions (including those requested by destruction moments) and close list holes.</summary>
    internal void EndOfFrame()
    {
        if (_delayedDestroys.Count > 0)
        {
            var now = _engine.Time.TimeAsDouble + Timing.GameClock.TimeEpsilon;
            for (var i = 0; i < _delayedDestroys.Count; i++)
            {
                if (_delayedDestroys[i].Due <= now)
                {
                    var target = _delayedDestroys[i].Target;
                    _delayedDestroys.RemoveAt(i--);
                    if (!_destroyQueue.Contains(target))
                    {
                        _destroyQueue.Add(target);
                    }
                }
            }
        }

        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyNow(_destroyQueue[i]);
        }

        _destroyQueue.Clear();
        Compact();
    }

    internal void Compact()
    {
        _fixed.Compact();
        _update.Compact();
        _late.Compact();
        _gui.Compact();
    }

    // ---- copies -------------------------------------------------------------------------------

    /// <summary>
    /// Copies <paramref name="original"/> with its whole tree into the scene of <paramref name="parent"/> (or the active
    /// scene). References inside the tree point into the copy. The copy's moments run before this returns.
    /// </summary>
    internal GameObject Instantiate(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original._destroyed)
        {
            throw new ArgumentException($"Cannot copy {original.Name}: it has been destroyed.", nameof(original));
        }

        // A copy under a destroyed parent would run its moments in a tree no scene holds any more.
        if (parent is not null && parent._destroyed)
        {
            throw new ArgumentException($"Cannot copy {original.Name} under {parent.Name}: that parent has been destroyed.", nameof(parent));
        }

        var copy = ObjectCloner.Clone(original);
        if (copy.Name == original.Name)
        {
            copy.Name = original.Name + "(Clone)";
        }

        var scene = parent?.GameObject.Scene ?? _engine.Scenes.ActiveScene;
        Place(copy, scene, parent);
        if (position.HasValue)
        {
            copy.Transform.Position = position.Value;
        }

        if (rotation.HasValue)
        {
            copy.Transform.Rotation = rotation.Value;
        }

        ActivateTree(copy);
        return copy;
    }

    /// <summary>Puts a tree built outside every scene into <paramref name="scene"/>, under <paramref name="parent"/> if given, without running moments.</summary>
    internal static void Place(GameObject root, Scenes.Scene scene, Transform? parent)
    {
        root.SetSceneRecursive(scene);
        if (parent is not null)
        {
            parent.AddChildRaw(root.Transform);
        }
        else
        {
            scene.AddRoot(root);
        }
    }

    internal static string Where(Component c, string moment) =>
        $"{c.GetType().Name}.{moment} on '{(c._destroyed ? c.GetType().Name : SafePath(c))}'";

    private static string SafePath(Component c)
    {
        try
        {
            return c.GameObject.Path;
        }
        catch (InvalidOperationException)
        {
            return c.GetType().Name;
        }
    }

    private static void Call(Component c, Action<Component> moment, string name)
    {
        try
        {
            moment(c);
        }
        catch (Exception e)
        {
            Log.Exception(e, Where(c, name));
        }
    }
}
