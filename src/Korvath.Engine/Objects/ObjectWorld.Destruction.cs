using Korvath.Engine.Logging;

namespace Korvath.Engine.Objects;

// Destruction: queued and delayed destroys, the destruction moments, and the end-of-frame sweep.
public sealed partial class ObjectWorld
{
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

        // A delay of 2 requested at time 10 is due at 12. An object may hold several due times:
        // the earliest destroys it and the later ones then do nothing.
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

        if (go._pool is { } pool)
        {
            Returned(go, pool);
        }
    }

    private void DestroyTree(GameObject go)
    {
        if (go._destroyed)
        {
            return;
        }

        go._destroyed = true;
        Structure.Changed();
        for (var i = 0; i < go._components.Count; i++)
        {
            var c = go._components[i];
            if (c._destroyed)
            {
                continue;
            }

            Retire(c);
        }

        var start = TakeChildren(go.Transform);
        for (var i = start; i < _walk.Count; i++)
        {
            DestroyTree(_walk[i].GameObject);
        }

        GiveBack(start);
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

        // Asked first: cancelling builds a match for the list even when nothing waits, for every part of a closing level.
        if (_engine.Invokes.IsPending(c, null))
        {
            _engine.Invokes.Cancel(c, null);
        }

        if (c._activeRoutines > 0)
        {
            _engine.Routines.StopAll(c);
        }

        if (c._awoken)
        {
            Call(c, static x => x.OnDestroy(), "OnDestroy");
        }

        c._destroyed = true;
        Structure.Changed();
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
        TakeReturns();
        Compact();
    }

    internal void Compact()
    {
        _fixed.Compact();
        _update.Compact();
        _late.Compact();
        _gui.Compact();
    }
}
