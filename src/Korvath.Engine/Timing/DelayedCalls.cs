using System.Collections.Concurrent;
using System.Reflection;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Timing;

/// <summary>
/// Delayed calls of a component's own parameterless operation by name, in scaled time. Due calls run after the
/// every-frame moment, earliest first (in scheduling order for equal times). Main thread only.
/// </summary>
public sealed class DelayedCalls
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private readonly GameClock _clock;
    private readonly List<Entry> _pending = [];
    private long _sequence;

    internal DelayedCalls(GameClock clock) => _clock = clock;

    public int PendingCount => _pending.Count;

    internal void Schedule(Component target, string methodName, float delay, float repeatRate)
    {
        // A NaN due time never compares as due and would hold back every call queued behind it.
        if (float.IsNaN(delay))
        {
            Log.Error($"Trying to Invoke method: {target.GetType().Name}.{methodName} with a delay that is not a number.");
            return;
        }

        var method = Methods.GetOrAdd((target.GetType(), methodName), static key => FindMethod(key.Item1, key.Item2));
        if (method is null)
        {
            Log.Error($"Trying to Invoke method: {target.GetType().Name}.{methodName} couldn't be called.");
            return;
        }

        var action = method.CreateDelegate<Action>(target);
        Insert(new Entry(target, methodName, action, _clock.TimeAsDouble + Math.Max(delay, 0f), repeatRate, _sequence++));
    }

    internal void Cancel(Component target, string? methodName)
    {
        _pending.RemoveAll(e => ReferenceEquals(e.Target, target) && (methodName is null || e.Name == methodName));
    }

    internal bool IsPending(Component target, string? methodName)
    {
        foreach (var e in _pending)
        {
            if (ReferenceEquals(e.Target, target) && (methodName is null || e.Name == methodName))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Runs every call that is due by now. A call scheduled while this runs waits for the next frame, so an
    /// operation that schedules itself with no delay runs once a frame instead of holding the frame forever;
    /// a repeating call still catches up on every repeat that fell due.
    /// </summary>
    internal void RunDue()
    {
        var now = _clock.TimeAsDouble + GameClock.TimeEpsilon;
        var fence = _sequence;
        var i = 0;
        while (i < _pending.Count && _pending[i].Due <= now)
        {
            var e = _pending[i];
            if (e.Sequence >= fence)
            {
                i++;
                continue;
            }

            _pending.RemoveAt(i);
            if (!e.Target.IsAlive())
            {
                continue;
            }

            if (e.Repeat > 0f)
            {
                Insert(e with { Due = e.Due + e.Repeat });
            }

            try
            {
                e.Action();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, ObjectWorld.Where(e.Target, e.Name));
            }

            // The call may have cancelled entries before i; look again from the front.
            i = 0;
        }
    }

    private void Insert(Entry entry)
    {
        var i = _pending.Count;
        while (i > 0 && _pending[i - 1].Due > entry.Due)
        {
            i--;
        }

        _pending.Insert(i, entry);
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void))
            {
                return m;
            }
        }

        return null;
    }

    private readonly record struct Entry(Component Target, string Name, Action Action, double Due, float Repeat, long Sequence);
}
