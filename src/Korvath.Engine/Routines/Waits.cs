namespace Korvath.Engine.Routines;

/// <summary>Yield from a routine to resume once <see cref="Seconds"/> of scaled game time have passed (at least one frame).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to resume once <see cref="Seconds"/> of real time have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to resume right after the next physics step (after its collision reports).</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Yield to resume at the end of this frame, after rendering and before destroyed objects are removed.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Anything a routine can wait on that reports when it is over (a scene load operation, a condition).</summary>
public interface IWaitCondition
{
    /// <summary>True while the routine must keep waiting. Polled once per frame after the every-frame moment.</summary>
    bool KeepWaiting { get; }
}

/// <summary>Yield to resume on the first frame on which the predicate holds.</summary>
public sealed class WaitUntil(Func<bool> predicate) : IWaitCondition
{
    public bool KeepWaiting => !predicate();
}

/// <summary>Yield to resume on the first frame on which the predicate no longer holds.</summary>
public sealed class WaitWhile(Func<bool> predicate) : IWaitCondition
{
    public bool KeepWaiting => predicate();
}
