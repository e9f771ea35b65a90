/*
 * Runs the start, per-frame and broadcast moments of components that enabling has already put in
 * the start queue or the moment lists. A component first goes through the start queue, and only
 * after its start moment does it join the lists that the fixed, update, late and GUI passes walk.
 * Those passes read the lists by index and skip null slots, which the end-of-frame compaction
 * closes. Broadcasts use no list: they walk the scene trees and check liveness at each call. An
 * exception from a moment is logged, and the walk goes on.
 */
using Korvath.Engine.Logging;

namespace Korvath.Engine.Objects;

// The per-frame moments: starts, fixed steps, updates, late updates, the GUI pass and broadcasts.
public sealed partial class ObjectWorld
{
    /// <summary>Runs the start moment of every component enabled since the last frame, including ones enabled by a start moment.</summary>
    internal void RunStarts()
    {
        // Count is read again each turn: if the only queued component's start enables another,
        // Count goes from 1 to 2 and the new one starts in this same pass.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            // Cleared before the checks, so a component dropped here because it is disabled can be
            // queued again by a later enable.
            c._startQueued = false;
            if (c._destroyed || !c._live || c._started)
            {
                continue;
            }

            // Set before the call, so a start that throws is not run again, and a re-enable inside
            // it does not queue a second start.
            c._started = true;
            Call(c, static x => x.Start(), "Start");
            // The start moment may have disabled or destroyed its own component, which must then
            // stay out of the lists.
            if (c._live && !c._destroyed)
            {
                Join(c);
            }
        }

        _startQueue.Clear();
    }

    internal void RunFixedUpdate()
    {
        // Taken once, so entries added beyond it during the pass wait for the next pass.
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
                c.OnGui();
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
            using var roots = scene.SnapshotRoots();
            for (var i = 0; i < roots.Count; i++)
            {
                BroadcastTree(roots[i], moment, name);
            }
        }
    }

    private void BroadcastTree(GameObject go, Action<Component> moment, string name)
    {
        if (go._destroyed)
        {
            return;
        }

        // Most parts hold only their transform: no copy of the list is needed to walk one component.
        if (go._components.Count == 1)
        {
            if (go._components[0] is { _live: true } only)
            {
                Call(only, moment, name);
            }
        }
        else
        {
            // Copied because a moment may add or remove components; liveness is read just before
            // each call, so one disabled by an earlier sibling is skipped.
            foreach (var c in go._components.ToArray())
            {
                if (c._live)
                {
                    Call(c, moment, name);
                }
            }
        }

        // Read after the object's own moments, so children they added are visited too. Inactive
        // children are also walked, but their components are not live and get no call.
        foreach (var child in go.Transform.Children.ToArray())
        {
            BroadcastTree(child.GameObject, moment, name);
        }
    }
}
