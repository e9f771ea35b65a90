namespace Korvath.Engine.Shared;

/// <summary>
/// The listeners of an event, in the order they were added. A raise walks the array it was given at its start, so
/// changes made by listeners during a raise only show from the next raise. Outside a raise, adding and removing
/// change the array in place (it grows by doubling); during one they copy it, into the array an earlier raise left
/// over when there is one, so subscribing and raising allocate nothing once the array has reached its size.
/// Main thread only.
/// </summary>
internal struct ListenerList<TDelegate> where TDelegate : Delegate
{
    private TDelegate[]? _items;
    private int _count;

    // An array no raise walks any more, kept for the next copy made during a raise.
    private TDelegate[]? _spare;

    // Raises in progress, and how many of them walk the current array (which may then not change in place).
    private int _raising;
    private int _walkers;

    public readonly int Count => _count;

    /// <summary>
    /// Starts a raise: the listeners as they are now, <paramref name="count"/> of them from the start of the array.
    /// That part of the array does not change until <see cref="EndRaise"/> is called with it.
    /// </summary>
    public TDelegate[] BeginRaise(out int count)
    {
        count = _count;
        if (_items is null)
        {
            return [];
        }

        _raising++;
        _walkers++;
        return _items;
    }

    /// <summary>Ends a raise begun with <see cref="BeginRaise"/>; <paramref name="items"/> is the array it returned.</summary>
    public void EndRaise(TDelegate[] items)
    {
        if (items.Length == 0)
        {
            return;
        }

        _raising--;
        if (ReferenceEquals(items, _items))
        {
            _walkers--;
        }
        else if (_raising == 0)
        {
            // A copy was made while the raise walked this one; nothing walks it now. It must not keep the listeners
            // (and through them a closed level's objects) reachable.
            Array.Clear(items);
            _spare = items;
        }
    }

    /// <summary>
    /// Adds a listener, and drops those bound to something destroyed on the way: a long-lived event that level
    /// objects subscribe to would otherwise keep every closed level's objects reachable, and grow without end.
    /// </summary>
    public void Add(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var live = 0;
        for (var i = 0; i < _count; i++)
        {
            if (IsTargetAlive(_items![i]))
            {
                live++;
            }
        }

        var items = Writable(live + 1);
        var n = 0;
        for (var i = 0; i < _count; i++)
        {
            var old = _items![i];
            if (IsTargetAlive(old))
            {
                items[n++] = old;
            }
        }

        items[n++] = listener;
        Replace(items, n);
    }

    /// <summary>Removes the most recently added listener equal to <paramref name="listener"/>, as a delegate's -= does.</summary>
    public bool Remove(TDelegate? listener)
    {
        if (listener is null || _items is null)
        {
            return false;
        }

        for (var i = _count - 1; i >= 0; i--)
        {
            if (!_items[i].Equals(listener))
            {
                continue;
            }

            var items = Writable(_count);
            if (!ReferenceEquals(items, _items))
            {
                Array.Copy(_items, 0, items, 0, i);
            }

            Array.Copy(_items, i + 1, items, i, _count - i - 1);
            Replace(items, _count - 1);
            return true;
        }

        return false;
    }

    public void Clear() => Replace(_walkers > 0 ? null : _items, 0);

    /// <summary>
    /// An array to write the next listeners into, at least <paramref name="size"/> long: the current one when no
    /// raise walks it, else the spare or a new one. Its slots beyond the old count are free.
    /// </summary>
    private TDelegate[] Writable(int size)
    {
        if (_walkers == 0 && _items is not null && _items.Length >= size)
        {
            return _items;
        }

        if (_walkers > 0 && _spare is not null && _spare.Length >= size)
        {
            var spare = _spare;
            _spare = null;
            return spare;
        }

        var length = Math.Max(4, _items?.Length ?? 0);
        while (length < size)
        {
            length *= 2;
        }

        // The first array comes with its spare, made as the listeners subscribe (a level's objects as it loads): the
        // first change during a raise (a held shield stops listening as it is thrown) then allocates nothing.
        _spare ??= new TDelegate[length];
        return new TDelegate[length];
    }

    /// <summary>Makes <paramref name="items"/> the listeners, <paramref name="count"/> of them, clearing the slots after them.</summary>
    private void Replace(TDelegate[]? items, int count)
    {
        if (!ReferenceEquals(items, _items))
        {
            if (_walkers > 0)
            {
                // The raises walking the old array keep it; the last of them hands it back as the spare.
                _walkers = 0;
            }
            else if (_items is not null)
            {
                Array.Clear(_items);
                _spare ??= _items;
            }
        }

        if (items is not null && count < _count)
        {
            Array.Clear(items, count, Math.Min(_count, items.Length) - count);
        }

        _items = items;
        _count = count;
    }

    /// <summary>
    /// False for a listener bound to something destroyed (a scene object or component). Destroying an object
    /// retires each of its components, so a component's own flag already says whether its object is gone.
    /// Listeners bound to anything else (closures, static methods, plain objects) always run.
    /// </summary>
    public static bool IsTargetAlive(TDelegate listener) => listener.Target is not IDestroyable { IsDestroyed: true };

    public static string Describe(TDelegate listener) =>
        listener.Target is { } target ? $"{target.GetType().Name}.{listener.Method.Name}" : listener.Method.Name;
}
