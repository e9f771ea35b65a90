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

/// <summary>
/// Wall-clock time spent in each frame stage, and the managed bytes it allocated on the frame's thread: the last
/// frame's and the total since start.
/// </summary>
public sealed class FrameTimings
{
    public const int StageCount = (int)FrameStage.Cleanup + 1;

    private readonly long[] _last = new long[StageCount];
    private readonly long[] _total = new long[StageCount];
    private readonly long[] _lastBytes = new long[StageCount];
    private readonly long[] _totalBytes = new long[StageCount];

    public long Frames { get; private set; }

    public TimeSpan Last(FrameStage stage) => Stopwatch.GetElapsedTime(0, _last[(int)stage]);

    public TimeSpan Total(FrameStage stage) => Stopwatch.GetElapsedTime(0, _total[(int)stage]);

    /// <summary>Managed bytes the stage allocated on the frame's thread in the last frame.</summary>
    public long LastBytes(FrameStage stage) => _lastBytes[(int)stage];

    /// <summary>Managed bytes the stage allocated on the frame's thread since start (or the last reset).</summary>
    public long TotalBytes(FrameStage stage) => _totalBytes[(int)stage];

    internal void Record(FrameStage stage, long startTimestamp, long startBytes)
    {
        var ticks = Stopwatch.GetTimestamp() - startTimestamp;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
        _last[(int)stage] = ticks;
        _total[(int)stage] += ticks;
        _lastBytes[(int)stage] = bytes;
        _totalBytes[(int)stage] += bytes;
    }

    /// <summary>
    /// Times <paramref name="stage"/> from now until the returned scope is disposed:
    /// <c>using (Timings.Measure(FrameStage.Update)) { ... }</c>. A struct, so timing a stage allocates nothing.
    /// </summary>
    internal StageScope Measure(FrameStage stage) => new(this, stage, Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());

    internal void EndFrame() => Frames++;

    /// <summary>One stage being timed; records its time into the stage bucket when disposed.</summary>
    internal readonly ref struct StageScope(FrameTimings timings, FrameStage stage, long start, long startBytes)
    {
        public void Dispose() => timings.Record(stage, start, startBytes);
    }

    public void Reset()
    {
        Array.Clear(_last);
        Array.Clear(_total);
        Array.Clear(_lastBytes);
        Array.Clear(_totalBytes);
        Frames = 0;
    }
}
