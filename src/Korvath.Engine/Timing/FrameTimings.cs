using System.Diagnostics;

namespace Korvath.Engine.Timing;

/// <summary>The named stages of one frame, in the order they run.</summary>
public enum FrameStage
{
    Input,
    Start,
    Physics,
    Update,
    Animation,
    LateUpdate,
    UI,
    Render,
    EndOfFrame,
    Cleanup,
}

/// <summary>Wall-clock time spent in each frame stage: the last frame's and the total since start.</summary>
public sealed class FrameTimings
{
    public const int StageCount = (int)FrameStage.Cleanup + 1;

    private readonly long[] _last = new long[StageCount];
    private readonly long[] _total = new long[StageCount];

    public long Frames { get; private set; }

    public TimeSpan Last(FrameStage stage) => Stopwatch.GetElapsedTime(0, _last[(int)stage]);

    public TimeSpan Total(FrameStage stage) => Stopwatch.GetElapsedTime(0, _total[(int)stage]);

    internal void Record(FrameStage stage, long startTimestamp)
    {
        var ticks = Stopwatch.GetTimestamp() - startTimestamp;
        _last[(int)stage] = ticks;
        _total[(int)stage] += ticks;
    }

    /// <summary>
    /// Times <paramref name="stage"/> from now until the returned scope is disposed:
    /// <c>using (Timings.Measure(FrameStage.Update)) { ... }</c>. A struct, so timing a stage allocates nothing.
    /// </summary>
    internal StageScope Measure(FrameStage stage) => new(this, stage, Stopwatch.GetTimestamp());

    internal void EndFrame() => Frames++;

    /// <summary>One stage being timed; records its time into the stage bucket when disposed.</summary>
    internal readonly ref struct StageScope(FrameTimings timings, FrameStage stage, long start)
    {
        public void Dispose() => timings.Record(stage, start);
    }

    public void Reset()
    {
        Array.Clear(_last);
        Array.Clear(_total);
        Frames = 0;
    }
}
