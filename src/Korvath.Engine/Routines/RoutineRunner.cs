using System.Collections;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Engine.Timing;

namespace Korvath.Engine.Routines;

/// <summary>
/// Runs resumable routines on the main thread. A routine resumes according to what it last yielded:
/// null (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// <see cref="WaitForFixedUpdate"/>, <see cref="WaitForEndOfFrame"/>, another <see cref="Routine"/>,
/// an <see cref="IEnumerator"/> (run in place as a nested routine) or an <see cref="IWaitCondition"/>
/// such as a scene load operation. Anything else waits one frame. A routine ends when its body ends, when it is
/// stopped, or when its owner's object is destroyed or leaves the active hierarchy.
/// </summary>
public sealed class RoutineRunner
{
    private readonly GameClock _clock;
    // Room for the routines a level runs at once, so that starting one in play never grows the list.
    private readonly List<Routine> _routines = new(64);

    // Ended routines that nobody holds, kept to run the next untracked one.
    private readonly Stack<Routine> _ended = new(16);
    private long _fixedStage;
    private long _endStage;

    internal RoutineRunner(GameClock clock)
    {
        _clock = clock;
        for (var i = 0; i < 8; i++)
        {
            // Bookkeeping for the first untracked routines, made with the engine rather than when one starts.
            _ended.Push(Routine.Idle());
        }
    }

    public int RunningCount => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (!CanStart(owner))
        {
            routine.IsRunning = false;
            return routine;
        }

        Begin(routine);
        return routine;
    }

    /// <summary>Starts a routine nobody holds: its bookkeeping comes from the routines that ended so, and goes back there.</summary>
    internal void Run(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (CanStart(owner))
        {
            Begin(Routine.Reuse(_ended.Count > 0 ? _ended.Pop() : null, owner, body));
        }
    }

    private static bool CanStart(Component owner)
    {
        if (owner.IsAlive() && owner.GameObject.ActiveInHierarchy)
        {
            return true;
        }

        Log.Error($"Routine couldn't be started because the object '{owner.Name}' is inactive or destroyed.");
        return false;
    }

    private void Begin(Routine routine)
    {
        routine.Owner._activeRoutines++;
        _routines.Add(routine);
        Step(routine);
    }

    internal void Stop(Routine? routine)
    {
        if (routine is null || !routine.IsRunning)
        {
            return;
        }

        End(routine);
    }

    internal void StopAll(Component owner)
    {
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (ReferenceEquals(r.Owner, owner) && r.IsRunning)
            {
                End(r);
            }
        }
    }

    /// <summary>After each physics step and its collision reports.</summary>
    internal void ResumeAfterFixedStep()
    {
        _fixedStage++;
        ResumeWhere(WaitKind.FixedStep);
    }

    /// <summary>After the every-frame moment and the delayed calls.</summary>
    internal void ResumeFrame() => ResumeWhere(WaitKind.None);

    /// <summary>At the end of the frame, after rendering.</summary>
    internal void ResumeEndOfFrame()
    {
        _endStage++;
        ResumeWhere(WaitKind.EndOfFrame);
    }

    /// <summary>Drops ended routines from the list, keeping the untracked ones for reuse; called at the end of the frame.</summary>
    internal void Compact()
    {
        var write = 0;
        for (var read = 0; read < _routines.Count; read++)
        {
            var r = _routines[read];
            if (r.IsRunning)
            {
                _routines[write++] = r;
            }
            else if (r.Untracked)
            {
                _ended.Push(r);
            }
        }

        _routines.RemoveRange(write, _routines.Count - write);
    }

    private void ResumeWhere(WaitKind stage)
    {
        // Routines started during this pass first run inside Start; only those that existed resume here.
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning)
            {
                continue;
            }

            if (!r.Owner.IsAlive() || !r.Owner.GameObject.ActiveInHierarchy)
            {
                End(r);
                continue;
            }

            if (IsReady(r, stage))
            {
                Step(r);
            }
        }
    }

    private bool IsReady(Routine r, WaitKind stage)
    {
        switch (r.Wait)
        {
            case WaitKind.FixedStep:
                return stage == WaitKind.FixedStep && _fixedStage > r.Stamp;
            case WaitKind.EndOfFrame:
                return stage == WaitKind.EndOfFrame && _endStage > r.Stamp;
        }

        if (stage != WaitKind.None || _clock.FrameCount <= r.Stamp)
        {
            return false;
        }

        return r.Wait switch
        {
            WaitKind.NextFrame => true,
            WaitKind.ScaledSeconds => _clock.TimeAsDouble + GameClock.TimeEpsilon >= r.WaitUntilTime,
            WaitKind.RealSeconds => _clock.UnscaledTimeAsDouble + GameClock.TimeEpsilon >= r.WaitUntilTime,
            WaitKind.Routine => !((Routine)r.WaitTarget!).IsRunning,
            WaitKind.Condition => !KeepWaiting(r),
            _ => true,
        };
    }

    private static bool KeepWaiting(Routine r)
    {
        try
        {
            return ((IWaitCondition)r.WaitTarget!).KeepWaiting;
        }
        catch (Exception e)
        {
            Log.Exception(e, ObjectWorld.Where(r.Owner, "routine wait"));
            return false;
        }
    }

    /// <summary>Advances the routine to its next yield and records what it waits for.</summary>
    private void Step(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, ObjectWorld.Where(r.Owner, "routine"));
                End(r);
                return;
            }

            if (!r.IsRunning)
            {
                return; // stopped itself, or its object went, while running
            }

            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    End(r);
                    return;
                }

                continue; // a nested routine ended: the outer one goes on at once
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                r.Stack.Push(nested);
                continue;
            }

            SetWait(r, yielded);
            return;
        }
    }

    private void SetWait(Routine r, object? yielded)
    {
        r.WaitTarget = null;
        r.Stamp = _clock.FrameCount;
        switch (yielded)
        {
            case WaitForSeconds s:
                r.Wait = WaitKind.ScaledSeconds;
                r.WaitUntilTime = _clock.TimeAsDouble + s.Seconds;
                break;
            case WaitForSecondsRealtime s:
                r.Wait = WaitKind.RealSeconds;
                r.WaitUntilTime = _clock.UnscaledTimeAsDouble + s.Seconds;
                break;
            case WaitForFixedUpdate:
                r.Wait = WaitKind.FixedStep;
                r.Stamp = _fixedStage;
                break;
            case WaitForEndOfFrame:
                r.Wait = WaitKind.EndOfFrame;
                r.Stamp = _endStage;
                break;
            case Routine other:
                r.Wait = WaitKind.Routine;
                r.WaitTarget = other;
                break;
            case IWaitCondition condition:
                r.Wait = WaitKind.Condition;
                r.WaitTarget = condition;
                break;
            default:
                r.Wait = WaitKind.NextFrame;
                break;
        }
    }

    private static void End(Routine r)
    {
        r.IsRunning = false;
        r.Stack.Clear();
        r.Owner._activeRoutines--;
    }
}
