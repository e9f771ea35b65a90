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

    public Component Owner { get; }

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
