using System.Collections;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Routines;

/// <summary>
/// A running resumable routine. Yield a routine from another routine to wait until it has ended.
/// The handle stays valid after the routine ends; <see cref="IsRunning"/> then reads false.
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new(2);

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; private set; }

    /// <summary>Started without a handle (<see cref="Component.RunRoutine"/>): the engine reuses it once it has ended.</summary>
    internal bool Untracked { get; private set; }

    private Routine()
    {
        Owner = null!;
        IsRunning = false;
        Untracked = true;
    }

    /// <summary>An untracked routine not yet started, waiting to be taken.</summary>
    internal static Routine Idle() => new();

    /// <summary>An ended untracked routine taken again for <paramref name="body"/>.</summary>
    internal static Routine Reuse(Routine? ended, Component owner, IEnumerator body)
    {
        var r = ended ?? new Routine(owner, body) { Untracked = true };
        if (ended is not null)
        {
            r.Owner = owner;
            r.IsRunning = true;
            r.Wait = WaitKind.None;
            r.WaitUntilTime = 0;
            r.Stamp = 0;
            r.WaitTarget = null;
            r.Stack.Push(body);
        }

        return r;
    }

    public bool IsRunning { get; internal set; } = true;

    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal long Stamp;
    internal object? WaitTarget;
}

internal enum WaitKind
{
    None,
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    FixedStep,
    EndOfFrame,
    Routine,
    Condition,
}
