using System.Diagnostics;
using Raylib_cs;

namespace Korvath.Engine.Hosting.Window.Benchmark;

/// <summary>
/// The window benchmark: rounds of full engine frames of the loaded scene, each against a <see cref="BareFrame"/>
/// written down from one engine frame of that round, alternating which goes first.
/// </summary>
public static class WindowBenchmark
{
    /// <summary>Frames per round when the run does not say.</summary>
    public const int DefaultFramesPerRound = 300;

    /// <summary>
    /// The benchmark as the window host runs it (<see cref="WindowHostOptions.Benchmark"/>): rounds of
    /// <see cref="WindowBenchmarkRun.Frames"/> frames (<see cref="DefaultFramesPerRound"/> when not given), ended early
    /// by <see cref="WindowBenchmarkRun.Stop"/>.
    /// </summary>
    public static WindowBenchmarkResult Measure(WindowBenchmarkRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        return Measure(run.Engine, run.Renderer, run.Frames > 0 ? run.Frames : DefaultFramesPerRound, stopBare: run.Stop);
    }

    /// <summary>
    /// Measures the scene the engine has loaded (loads requested before the first frame are carried out during the
    /// warm-up). Main thread, inside the window's run; the frame cap is lifted while measuring.
    /// </summary>
    /// <remarks><paramref name="stopBare"/> is asked after every bare frame; true ends the benchmark (the engine's frames end it through a system).</remarks>
    internal static WindowBenchmarkResult Measure(GameEngine engine, RaylibRenderBackend renderer, int framesPerRound, int rounds = WindowBenchmarkResult.DefaultRounds, Func<bool>? stopBare = null)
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
        // Every frame's own time, for the slow frames a round's mean hides; made before measuring, so it allocates nothing then.
        var fullFrames = new long[rounds * framesPerRound];
        var bareFrames = new long[rounds * framesPerRound];
        long allocated = 0;
        var physicsBefore = engine.Timings.TotalPhysicsBytes;
        var counted = engine.Timings.CountBytes;
        // The physics world's own bytes are counted apart (its bodies and joints as a blast's debris and ragdolls appear).
        engine.Timings.CountBytes = true;
        var differing = 0.0;
        for (var r = 0; r < rounds; r++)
        {
            // The baseline is written down as the engine draws one frame through it, then drawn once on its own; both
            // pictures are kept, for a baseline that does not draw what the engine drew would make the ratio a lie.
            using var baseline = new BareFrame();
            using var enginePicture = new PictureGrab();
            using var barePicture = new PictureGrab();
            var live = renderer.Calls;
            renderer.Calls = baseline;
            renderer.AddObserver(enginePicture);
            try
            {
                engine.RunFrame(frameTime);
            }
            finally
            {
                renderer.Calls = live;
                renderer.RemoveObserver(enginePicture);
            }

            baseline.Draw(barePicture);
            differing = Math.Max(differing, PictureGrab.Differing(enginePicture, barePicture));

            // Alternate which side goes first, so that a machine slowing down or speeding up favours neither.
            var fullSlice = fullFrames.AsSpan(r * framesPerRound, framesPerRound);
            var bareSlice = bareFrames.AsSpan(r * framesPerRound, framesPerRound);
            if (r % 2 == 0)
            {
                full[r] = MeasureEngine(engine, fullSlice, frameTime, ref allocated);
                bare[r] = MeasureBare(baseline, bareSlice, stopBare);
            }
            else
            {
                bare[r] = MeasureBare(baseline, bareSlice, stopBare);
                full[r] = MeasureEngine(engine, fullSlice, frameTime, ref allocated);
            }

            ratios[r] = full[r] / bare[r];
        }

        Raylib.SetTargetFPS(WindowHost.TargetFps);
        engine.Timings.CountBytes = counted;
        return new WindowBenchmarkResult(rounds, framesPerRound, Median(full), Median(bare), ratios.Min(), Median(ratios),
            allocated / (double)(rounds * framesPerRound), renderer.ScreenWidth, renderer.ScreenHeight)
        {
            BaselineDifference = differing,
            FullFrameP99Seconds = P99Seconds(fullFrames),
            BareFrameP99Seconds = P99Seconds(bareFrames),
            // Over the measured frames and the frames that wrote the baselines down alike (the engine's counter does not tell them apart).
            PhysicsBytesPerFrame = (engine.Timings.TotalPhysicsBytes - physicsBefore) / (double)(rounds * framesPerRound),
        };
    }

    private static double MeasureEngine(GameEngine engine, Span<long> frames, double frameTime, ref long allocated)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        var last = start;
        for (var i = 0; i < frames.Length; i++)
        {
            engine.RunFrame(frameTime);
            var now = Stopwatch.GetTimestamp();
            frames[i] = now - last;
            last = now;
        }

        var seconds = Stopwatch.GetElapsedTime(start, last).TotalSeconds;
        allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
        return seconds / frames.Length;
    }

    private static double MeasureBare(BareFrame frame, Span<long> frames, Func<bool>? stop)
    {
        var start = Stopwatch.GetTimestamp();
        var last = start;
        for (var i = 0; i < frames.Length; i++)
        {
            frame.Draw();
            var now = Stopwatch.GetTimestamp();
            frames[i] = now - last;
            last = now;
            if (stop?.Invoke() == true)
            {
                throw new BenchmarkStoppedException();
            }
        }

        return Stopwatch.GetElapsedTime(start, last).TotalSeconds / frames.Length;
    }

    /// <summary>The 99th percentile (nearest rank) of frame times in stopwatch ticks, in seconds.</summary>
    private static double P99Seconds(long[] ticks)
    {
        var sorted = ticks.Order().ToArray();
        var rank = (int)Math.Ceiling(0.99 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)] / (double)Stopwatch.Frequency;
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        var n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
