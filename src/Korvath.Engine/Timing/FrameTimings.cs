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
/// Wall-clock time spent in each frame stage: the last frame's and the total since start. With
/// <see cref="CountBytes"/> on, also the managed bytes each stage allocated on the frame's thread, and apart from them
/// (whatever stage they fall in) those allocated inside physics work: the physics world's step with its contact reports
/// (the game's contact handlers run inside it), the moments of bodies, colliders and joints (which make and drop the
/// world's bodies), and the physics calls that game code marks with <see cref="PhysicsWork"/>. The physics world
/// allocates as it makes bodies, shapes, joints and contacts; counted apart, what the game and the rest of the engine
/// allocate can be held to nothing on its own.
/// </summary>
public sealed class FrameTimings
{
    public const int StageCount = (int)FrameStage.Cleanup + 1;

    private readonly long[] _last = new long[StageCount];
    private readonly long[] _total = new long[StageCount];
    private readonly long[] _lastBytes = new long[StageCount];
    private readonly long[] _totalBytes = new long[StageCount];
    private int _physicsDepth;
    private long _physicsStart;
    private long _physicsBytes;
    private long _stageStart;
    private long _stageStartBytes = -1;

    public long Frames { get; private set; }

    /// <summary>
    /// Counts the bytes of each stage and of physics work (off by default: each count reads the thread's allocation
    /// counter, a few nanoseconds every stage and physics call). Main thread, between frames.
    /// </summary>
    public bool CountBytes { get; set; }

    public TimeSpan Last(FrameStage stage) => Stopwatch.GetElapsedTime(0, _last[(int)stage]);

    public TimeSpan Total(FrameStage stage) => Stopwatch.GetElapsedTime(0, _total[(int)stage]);

    /// <summary>Managed bytes the stage allocated on the frame's thread in the last frame.</summary>
    public long LastBytes(FrameStage stage) => _lastBytes[(int)stage];

    /// <summary>Managed bytes the stage allocated on the frame's thread since start (or the last reset).</summary>
    public long TotalBytes(FrameStage stage) => _totalBytes[(int)stage];

    /// <summary>Of the last frame's bytes, those allocated inside physics work (see the class summary).</summary>
    public long LastPhysicsBytes { get; private set; }

    /// <summary>Of the bytes since start (or the last reset), those allocated inside physics work.</summary>
    public long TotalPhysicsBytes { get; private set; }

    /// <summary>
    /// Counts what the physics world allocates from now until the returned scope is disposed as physics work, apart
    /// from the game's own bytes: <c>using (Engine.Timings.PhysicsWork()) { collider.IsTrigger = false; }</c>. For game
    /// calls into the physics world that rebuild shapes or sync bodies. Scopes nest (the outermost counts); while bytes
    /// are not counted it does nothing. Main thread.
    /// </summary>
    public PhysicsScope PhysicsWork() => new(CountBytes ? this : null);

    internal void BeginPhysics()
    {
        if (_physicsDepth++ == 0)
        {
            _physicsStart = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    internal void EndPhysics()
    {
        if (--_physicsDepth == 0)
        {
            _physicsBytes += GC.GetAllocatedBytesForCurrentThread() - _physicsStart;
        }
    }

    /// <summary>
    /// Starts the clock of the frame's first stage. Each stage then ends where the next begins, so that a frame
    /// reads the clock once per stage boundary rather than twice per stage. Main thread, at the start of a frame.
    /// </summary>
    internal void BeginFrame()
    {
        _stageStart = Stopwatch.GetTimestamp();
        _stageStartBytes = CountBytes ? GC.GetAllocatedBytesForCurrentThread() : -1;
    }

    private void EndStage(FrameStage stage)
    {
        var now = Stopwatch.GetTimestamp();
        var ticks = now - _stageStart;
        _stageStart = now;
        var bytes = 0L;
        if (_stageStartBytes >= 0)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            bytes = allocated - _stageStartBytes;
            _stageStartBytes = allocated;
        }

        _last[(int)stage] = ticks;
        _total[(int)stage] += ticks;
        _lastBytes[(int)stage] = bytes;
        _totalBytes[(int)stage] += bytes;
    }

    /// <summary>
    /// Times <paramref name="stage"/> from the end of the one before it (or <see cref="BeginFrame"/>) until the returned
    /// scope is disposed: <c>using (Timings.Measure(FrameStage.Update)) { ... }</c>. A struct, so timing a stage
    /// allocates nothing.
    /// </summary>
    internal StageScope Measure(FrameStage stage) => new(this, stage);

    internal void EndFrame()
    {
        Frames++;
        LastPhysicsBytes = _physicsBytes;
        TotalPhysicsBytes += _physicsBytes;
        _physicsBytes = 0;
    }

    /// <summary>Physics work being counted; see <see cref="PhysicsWork"/>.</summary>
    public readonly ref struct PhysicsScope
    {
        private readonly FrameTimings? _timings;

        internal PhysicsScope(FrameTimings? timings)
        {
            _timings = timings;
            timings?.BeginPhysics();
        }

        public void Dispose() => _timings?.EndPhysics();
    }

    /// <summary>One stage being timed; records its time into the stage bucket when disposed.</summary>
    internal readonly ref struct StageScope(FrameTimings timings, FrameStage stage)
    {
        public void Dispose() => timings.EndStage(stage);
    }

    public void Reset()
    {
        Array.Clear(_last);
        Array.Clear(_total);
        Array.Clear(_lastBytes);
        Array.Clear(_totalBytes);
        Frames = 0;
        LastPhysicsBytes = 0;
        TotalPhysicsBytes = 0;
        _physicsBytes = 0;
    }
}
