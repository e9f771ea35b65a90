using Korvath.Engine.Logging;
using Korvath.Engine.Timing;

namespace Korvath.Engine.Objects;

/// <summary>
/// The lifecycle of every object in the open scenes: creation, enabling, starting, the per-frame moments and
/// destruction. Owned by <see cref="GameEngine"/>; main thread only.
/// </summary>
public sealed partial class ObjectWorld
{
    private readonly GameEngine _engine;
    private readonly MomentList _fixed = new(c => c._slotFixed, (c, s) => c._slotFixed = s);
    private readonly MomentList _update = new(c => c._slotUpdate, (c, s) => c._slotUpdate = s);
    private readonly MomentList _late = new(c => c._slotLate, (c, s) => c._slotLate = s);
    private readonly MomentList _gui = new(c => c._slotGui, (c, s) => c._slotGui = s);
    // The lists below are made with room for what play changes in a frame (objects that come and go, their timers),
    // so that a level allocates nothing to grow them; a scene's load grows them if it needs more.
    private readonly List<Component> _startQueue = new(256);
    private readonly List<EngineObject> _destroyQueue = new(64);
    private readonly List<(EngineObject Target, double Due)> _delayedDestroys = new(64);

    // The children a tree walk visits, taken before its moments run (a moment may add, move or remove children): each
    // walk uses the part of this list above where it started and gives it back when done, so walks nest.
    private readonly List<Transform> _walk = new(64);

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

    /// <summary>
    /// Counts the visibility, collision and trigger handlers that came on or went off, so that the visibility and contact
    /// reports need not search an object's components for one each time they might call it.
    /// </summary>
    internal int HandlerChanges { get; private set; }

    /// <summary>Counts the layer changes of objects in scenes (the contact reports check their pairs again after one).</summary>
    internal int LayerChanges { get; set; }

    private static bool IsHandler(Component c) => c is Rendering.IVisibilityHandler or Physics.ICollisionHandler or Physics.ITriggerHandler;

    private void Enable(Component c)
    {
        c._live = true;
        Structure.Changed();
        if (IsHandler(c))
        {
            HandlerChanges++;
        }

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
        Structure.Changed();
        if (IsHandler(c))
        {
            HandlerChanges++;
        }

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

        var start = TakeChildren(go.Transform);
        for (var i = start; i < _walk.Count; i++)
        {
            var child = _walk[i];
            if (child.GameObject.ActiveSelf && !child._destroyed && ReferenceEquals(child.Parent, go.Transform))
            {
                ActivateTree(child.GameObject);
            }
        }

        GiveBack(start);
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

        var start = TakeChildren(go.Transform);
        for (var i = start; i < _walk.Count; i++)
        {
            if (_walk[i].GameObject.ActiveSelf)
            {
                DeactivateTree(_walk[i].GameObject);
            }
        }

        GiveBack(start);
    }

    /// <summary>Puts the children of <paramref name="t"/> on top of the walk list; returns where they start.</summary>
    private int TakeChildren(Transform t)
    {
        var start = _walk.Count;
        for (var i = 0; i < t.ChildCount; i++)
        {
            _walk.Add(t.GetChild(i));
        }

        return start;
    }

    /// <summary>Ends a walk begun at <paramref name="start"/>; its part of the list is cleared so it holds no objects.</summary>
    private void GiveBack(int start) => _walk.RemoveRange(start, _walk.Count - start);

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
        // A body's, collider's or joint's moments make and drop the physics world's bodies: physics work.
        using var physics = c is Physics.Rigidbody or Physics.Collider or Physics.RagdollJoint
            ? c.Engine.Timings.PhysicsWork()
            : default;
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
