using Korvath.Engine.Logging;

namespace Korvath.Engine.Shared;

/// <summary>
/// A multicast event without arguments. <see cref="Raise"/> calls the listeners in the order they were added and
/// skips those whose scene object has been destroyed, so level objects never need to unsubscribe. Listeners added or
/// removed while a raise is running take part from the next raise. A listener that throws is logged and the others
/// still run. Raising allocates nothing, and neither does subscribing once the event has had as many listeners.
/// Main thread only.
/// </summary>
/// <remarks>
/// Liveness is read from the delegate's target: subscribe a component's method (or a lambda that uses only
/// <c>this</c>) to be skipped once that component is gone; a lambda that captures locals has a hidden target and
/// keeps running.
/// </remarks>
public sealed class GameEvent
{
    private ListenerList<Action> _listeners;

    /// <summary>How many listeners are subscribed, destroyed ones included until the next <c>AddListener</c> drops them.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a listener; the same listener added twice runs twice.</summary>
    public void AddListener(Action listener) => _listeners.Add(listener);

    /// <summary>Removes the last-added occurrence of <paramref name="listener"/>; nothing happens when it is not subscribed.</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener subscribed when the raise began, in order, on the calling (main) thread.</summary>
    public void Raise()
    {
        var listeners = _listeners.BeginRaise(out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var listener = listeners[i];
                if (!ListenerList<Action>.IsTargetAlive(listener))
                {
                    continue;
                }

                try
                {
                    listener();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "event listener " + ListenerList<Action>.Describe(listener));
                }
            }
        }
        finally
        {
            _listeners.EndRaise(listeners);
        }
    }
}

/// <summary>A <see cref="GameEvent"/> whose listeners receive three arguments; the same rules hold. Main thread only.</summary>
public sealed class GameEvent<T1, T2, T3>
{
    private ListenerList<Action<T1, T2, T3>> _listeners;

    /// <summary>How many listeners are subscribed, destroyed ones included until the next <c>AddListener</c> drops them.</summary>
    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T1, T2, T3> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T1, T2, T3> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener subscribed when the raise began, in order, with the three arguments.</summary>
    public void Raise(T1 arg1, T2 arg2, T3 arg3)
    {
        var listeners = _listeners.BeginRaise(out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var listener = listeners[i];
                if (!ListenerList<Action<T1, T2, T3>>.IsTargetAlive(listener))
                {
                    continue;
                }

                try
                {
                    listener(arg1, arg2, arg3);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "event listener " + ListenerList<Action<T1, T2, T3>>.Describe(listener));
                }
            }
        }
        finally
        {
            _listeners.EndRaise(listeners);
        }
    }
}
