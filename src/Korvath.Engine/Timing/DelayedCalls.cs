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
    // One open call per class and name, made on first use: scheduling then allocates nothing (a call bound to its
    // component would be a new delegate every time).
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> Calls = new();

    private static readonly MethodInfo OpenCallMethod =
        typeof(DelayedCalls).GetMethod(nameof(OpenCall), BindingFlags.NonPublic | BindingFlags.Static)!;

    private readonly GameClock _clock;
    // Room for the calls a level schedules at once, so that scheduling in play never grows the list.
    private readonly List<Entry> _pending = new(64);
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

        var call = Calls.GetOrAdd((target.GetType(), methodName), static key => MakeCall(key.Item1, key.Item2));
        if (call is null)
        {
            Log.Error($"Trying to Invoke method: {target.GetType().Name}.{methodName} couldn't be called.");
            return;
        }

        Insert(new Entry(target, methodName, call, _clock.TimeAsDouble + Math.Max(delay, 0f), repeatRate, _sequence++));
    }

    internal void Cancel(Component target, string? methodName)
    {
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            var e = _pending[i];
            if (ReferenceEquals(e.Target, target) && (methodName is null || e.Name == methodName))
            {
                _pending.RemoveAt(i);
            }
        }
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
                e.Call(e.Target);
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

    private static Action<Component>? MakeCall(Type type, string name) =>
        FindMethod(type, name) is { } method
            ? (Action<Component>)OpenCallMethod.MakeGenericMethod(method.DeclaringType!).Invoke(null, [method])!
            : null;

    private static Action<Component> OpenCall<T>(MethodInfo method) where T : Component
    {
        var call = method.CreateDelegate<Action<T>>();
        return component => call((T)component);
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

    private readonly record struct Entry(Component Target, string Name, Action<Component> Call, double Due, float Repeat, long Sequence);
}
