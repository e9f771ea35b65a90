namespace Korvath.Engine.Shared;

/// <summary>
/// The listeners of an event as a copy-on-write array: adding and removing build a new array, raising walks the
/// array it read at the start. So a raise allocates nothing, and changes made by listeners during a raise only
/// show from the next raise. Main thread only.
/// </summary>
internal struct ListenerList<TDelegate> where TDelegate : Delegate
{
    private TDelegate[]? _items;

    public readonly int Count => _items?.Length ?? 0;

    /// <summary>The listeners as they are now; the array is never changed afterwards.</summary>
    public readonly TDelegate[] Snapshot => _items ?? [];

    /// <summary>
    /// Adds a listener, and drops those bound to something destroyed on the way: a long-lived event that level
    /// objects subscribe to would otherwise keep every closed level's objects reachable, and grow without end.
    /// </summary>
    public void Add(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var old = Snapshot;
        var live = 0;
        for (var i = 0; i < old.Length; i++)
        {
            if (IsTargetAlive(old[i]))
            {
                live++;
            }
        }

        var next = new TDelegate[live + 1];
        var n = 0;
        for (var i = 0; i < old.Length; i++)
        {
            if (IsTargetAlive(old[i]))
            {
                next[n++] = old[i];
            }
        }

        next[n] = listener;
        _items = next;
    }

    /// <summary>Removes the most recently added listener equal to <paramref name="listener"/>, as a delegate's -= does.</summary>
    public bool Remove(TDelegate? listener)
    {
        if (listener is null || _items is null)
        {
            return false;
        }

        for (var i = _items.Length - 1; i >= 0; i--)
        {
            if (!_items[i].Equals(listener))
            {
                continue;
            }

            var next = new TDelegate[_items.Length - 1];
            Array.Copy(_items, 0, next, 0, i);
            Array.Copy(_items, i + 1, next, i, _items.Length - i - 1);
            _items = next.Length == 0 ? null : next;
            return true;
        }

        return false;
    }

    public void Clear() => _items = null;

    /// <summary>
    /// False for a listener bound to something destroyed (a scene object or component). Destroying an object
    /// retires each of its components, so a component's own flag already says whether its object is gone.
    /// Listeners bound to anything else (closures, static methods, plain objects) always run.
    /// </summary>
    public static bool IsTargetAlive(TDelegate listener) => listener.Target is not IDestroyable { IsDestroyed: true };

    public static string Describe(TDelegate listener) =>
        listener.Target is { } target ? $"{target.GetType().Name}.{listener.Method.Name}" : listener.Method.Name;
}
