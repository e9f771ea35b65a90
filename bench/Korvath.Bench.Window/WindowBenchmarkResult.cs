using System.Globalization;

namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// Figures of a window benchmark: rounds of full engine frames of the loaded scene, each against a bare raylib loop
/// that draws the same frame (same meshes, shadow pass, shaders and uniforms, effect copies, HUD text) with no engine
/// in between. Frame times are per round medians; the ratio is full over bare in each round.
/// </summary>
public sealed record WindowBenchmarkResult(
    int Rounds, int FramesPerRound, double FullFrameSeconds, double BareFrameSeconds, double RatioMin, double RatioMedian,
    double BytesPerFrame, int Width, int Height)
{
    /// <summary>
    /// The share of pixels (0 to 1, worst round) where the bare loop's picture differs from the engine frame it was
    /// written down from; 0 when the baseline draws exactly what the engine drew.
    /// </summary>
    public double BaselineDifference { get; init; }

    /// <summary>The 99th percentile of the full frame's own times over every measured frame of every round.</summary>
    public double FullFrameP99Seconds { get; init; }

    /// <summary>The 99th percentile of the bare loop's frame times over every measured frame of every round.</summary>
    public double BareFrameP99Seconds { get; init; }

    /// <summary>Of <see cref="BytesPerFrame"/>, the bytes allocated inside physics work (see <see cref="Timing.FrameTimings"/>).</summary>
    public double PhysicsBytesPerFrame { get; init; }

    /// <summary>Frames per second of the full frame (median round).</summary>
    public double FramesPerSecond => 1.0 / FullFrameSeconds;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"window benchmark {Width}x{Height}, {Rounds} rounds of {FramesPerRound} frames: full frame {FullFrameSeconds * 1000:0.00} ms ({FramesPerSecond:0.0} fps), " +
        $"bare raylib loop {BareFrameSeconds * 1000:0.00} ms ({1 / BareFrameSeconds:0.0} fps), ratio min {RatioMin:0.00} median {RatioMedian:0.00}, " +
        $"{BytesPerFrame:0.0} bytes allocated per frame ({PhysicsBytesPerFrame:0.0} in physics work), bare picture differs on {BaselineDifference * 100:0.###} % of pixels");

    /// <summary>Rounds the benchmark takes when the caller does not say.</summary>
    public const int DefaultRounds = 7;
}
