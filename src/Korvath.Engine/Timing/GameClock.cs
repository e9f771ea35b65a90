namespace Korvath.Engine.Timing;

/// <summary>
/// Scaled and unscaled time, the time scale, the physics step and the frame count. Read on the main thread.
/// Inside a physics step <see cref="DeltaTime"/> reads the step length and <see cref="Time"/> the step's time.
/// </summary>
public sealed class GameClock
{
    /// <summary>
    /// Timers are given in float seconds and compared against double clocks: a microsecond of slack keeps a
    /// 0.1 s wait from slipping a frame because 0.1f is a hair above 0.1.
    /// </summary>
    internal const double TimeEpsilon = 1e-6;

    private double _time;
    private double _unscaledTime;
    private double _fixedTime;
    private double _accumulator;
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;
    private float _maximumDeltaTime = 1f / 3f;

    /// <summary>Scaled seconds since start (the current physics step's time inside a step).</summary>
    public float Time => (float)TimeAsDouble;

    public double TimeAsDouble => InFixedTimeStep ? _fixedTime : _time;

    /// <summary>Scaled length of this frame (the step length inside a physics step).</summary>
    public float DeltaTime => InFixedTimeStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled length of this frame, even inside a physics step.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledTime => (float)_unscaledTime;

    public double UnscaledTimeAsDouble => _unscaledTime;

    /// <summary>Real length of this frame, after the clamp, not affected by the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since start, as the host's clock reports them.</summary>
    public double RealtimeSinceStartup => _unscaledTime;

    /// <summary>Factor from real to game time; 0 pauses game time and physics. Negative values are taken as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Length of one physics step in scaled seconds (default 0.02).</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value >= 0.0001f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The physics step must be at least 0.0001 s.");
            }

            _fixedDeltaTime = value;
        }
    }

    public float FixedTime => (float)_fixedTime;

    /// <summary>Longest real frame time taken into account; longer frames (a stall, a debugger) are clamped to it.</summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set => _maximumDeltaTime = Math.Max(value, 0.001f);
    }

    /// <summary>Frames per second the host aims for; -1 lets the host choose.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Physics steps run since start.</summary>
    public long FixedStepCount { get; private set; }

    public bool InFixedTimeStep { get; private set; }

    /// <summary>Starts a frame that lasted <paramref name="realDelta"/> seconds of real time.</summary>
    internal void BeginFrame(double realDelta)
    {
        if (!double.IsFinite(realDelta) || realDelta < 0)
        {
            realDelta = 0;
        }

        var clamped = Math.Min(realDelta, _maximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = (float)clamped;
        _unscaledTime += clamped;
        var scaled = clamped * _timeScale;
        FrameDeltaTime = (float)scaled;
        _time += scaled;

        // Catch-up cap: after a long frame, run at most the steps that the clamped frame time holds.
        _accumulator = Math.Min(_accumulator + scaled, _maximumDeltaTime * Math.Max(_timeScale, 1f) + _fixedDeltaTime);
    }

    /// <summary>True while the accumulator holds another physics step; enters the step.</summary>
    internal bool TryBeginFixedStep()
    {
        // A small tolerance keeps 0.02 s frames from losing a step to rounding.
        if (_accumulator + 1e-9 < _fixedDeltaTime)
        {
            return false;
        }

        _accumulator -= _fixedDeltaTime;
        _fixedTime += _fixedDeltaTime;
        FixedStepCount++;
        InFixedTimeStep = true;
        return true;
    }

    internal void EndFixedStep() => InFixedTimeStep = false;
}
