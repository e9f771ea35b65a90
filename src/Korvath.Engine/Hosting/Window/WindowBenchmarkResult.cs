using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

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
    /// <summary>Frames per second of the full frame (median round).</summary>
    public double FramesPerSecond => 1.0 / FullFrameSeconds;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"window benchmark {Width}x{Height}, {Rounds} rounds of {FramesPerRound} frames: full frame {FullFrameSeconds * 1000:0.00} ms ({FramesPerSecond:0.0} fps), " +
        $"bare raylib loop {BareFrameSeconds * 1000:0.00} ms ({1 / BareFrameSeconds:0.0} fps), ratio min {RatioMin:0.00} median {RatioMedian:0.00}, " +
        $"{BytesPerFrame:0.0} bytes allocated per frame");

    /// <summary>Rounds the benchmark takes when the caller does not say.</summary>
    public const int DefaultRounds = 7;

    /// <summary>
    /// Measures the scene the engine has loaded (loads requested before the first frame are carried out during the
    /// warm-up). Main thread, inside the window's run; the frame cap is lifted while measuring.
    /// </summary>
    /// <remarks><paramref name="stopBare"/> is asked after every bare frame; true ends the benchmark (the engine's frames end it through a system).</remarks>
    internal static WindowBenchmarkResult Measure(GameEngine engine, RaylibRenderBackend renderer, int framesPerRound, int rounds = DefaultRounds, Func<bool>? stopBare = null)
    {
        // Uncapped, so the figures are the cost of a frame rather than the cap.
        Raylib.SetTargetFPS(0);
        const double frameTime = 1.0 / 60.0;

        // Long enough for the scene load, the first GPU uploads and the JIT's second tier, which is what a player gets
        // after the first second; before it, code that the optimiser later frees of allocations still allocates.
        var warmStart = Stopwatch.GetTimestamp();
        for (var i = 0; i < 120 || Stopwatch.GetElapsedTime(warmStart).TotalSeconds < 2.0; i++)
        {
            engine.RunFrame(frameTime);
        }

        var full = new double[rounds];
        var bare = new double[rounds];
        var ratios = new double[rounds];
        long allocated = 0;
        for (var r = 0; r < rounds; r++)
        {
            using var baseline = new BareFrame();
            renderer.CaptureNextFrame(baseline);
            engine.RunFrame(frameTime);
            baseline.Draw();

            // Alternate which side goes first, so that a machine slowing down or speeding up favours neither.
            if (r % 2 == 0)
            {
                full[r] = MeasureEngine(engine, framesPerRound, frameTime, ref allocated);
                bare[r] = MeasureBare(baseline, framesPerRound, stopBare);
            }
            else
            {
                bare[r] = MeasureBare(baseline, framesPerRound, stopBare);
                full[r] = MeasureEngine(engine, framesPerRound, frameTime, ref allocated);
            }

            ratios[r] = full[r] / bare[r];
        }

        Raylib.SetTargetFPS(WindowHost.TargetFps);
        return new WindowBenchmarkResult(rounds, framesPerRound, Median(full), Median(bare), ratios.Min(), Median(ratios),
            allocated / (double)(rounds * framesPerRound), renderer.ScreenWidth, renderer.ScreenHeight);
    }

    private static double MeasureEngine(GameEngine engine, int frames, double frameTime, ref long allocated)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            engine.RunFrame(frameTime);
        }

        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
        return seconds / frames;
    }

    private static double MeasureBare(BareFrame frame, int frames, Func<bool>? stop)
    {
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            frame.Draw();
            if (stop?.Invoke() == true)
            {
                throw new BenchmarkStoppedException();
            }
        }

        return Stopwatch.GetElapsedTime(start).TotalSeconds / frames;
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        var n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
