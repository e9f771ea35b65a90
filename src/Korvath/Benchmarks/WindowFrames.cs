/*
 * Runs the level in a real window and prints its frame figures. The display and the level's name
 * are checked first, so a refusal comes before the session is opened. WindowHost.Run then drives
 * everything through two callbacks that fill locals here: Start leaves the probe, Benchmark leaves
 * the result. The figures are read from those locals once the host has returned.
 */
using Korvath.Engine.Content;
using Korvath.Engine.Hosting;
using Korvath.Engine.Hosting.Window;
using Korvath.Engine.Hosting.Window.Benchmark;

namespace Korvath.Benchmarks;

/// <summary>
/// The <c>window</c> part: the window benchmark of --bench-window (rounds of uncapped full frames of the level, each
/// against the bare raylib loop drawing the same frame, alternating which goes first), started as the window
/// launcher starts the game, with the wall-clock time of the level's first frame for the window's start-up.
/// </summary>
internal static class WindowFrames
{
    public static ExitCode Run(LaunchOptions options, string contentRoot)
    {
        var level = options.Level ?? BenchPlan.FirstLevel;
        // A given --frames wins over the plan, whose own count depends on --bench-quick.
        var frames = options.Frames ?? BenchPlan.For(options.BenchQuick).WindowFrames;
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return ExitCode.NoDisplay;
        }

        if (StartupScenes.CheckLevel(new ContentLibrary(contentRoot).ScenePaths, level, LaunchFlags.Level.Name) is { } problem)
        {
            return Program.UsageError(problem);
        }

        using var session = BenchParts.Open(options, contentRoot);
        if (session is null)
        {
            return ExitCode.CannotStart;
        }

        WindowBenchmarkResult? result = null;
        StartupProbe? probe = null;
        var code = WindowHost.Run(new WindowHostOptions
        {
            ContentRoot = contentRoot,
            DataFolder = session.DataFolder,
            ComponentAssemblies = [GameAssembly.Components],
            Frames = frames,
            Benchmark = run => result = WindowBenchmark.Measure(run),
            Start = engine =>
            {
                AdsLaunch.Install(engine, options);
                // Begin is evaluated first, so the probe joins the engine after it, as
                // StartupProbe requires. If LevelShown is first seen at the end of frame 5, the
                // time is noted at the end of frame 6.
                probe = new StartupProbe(StartupScenes.Begin(engine, level, options.Effect));
                engine.AddSystem(probe);
            },
        });
        // Done alone is not enough: the result stays null when the Benchmark callback has not set
        // it.
        if (code != (int)ExitCode.Done || result is null)
        {
            Console.Error.WriteLine($"Korvath: --bench-part {BenchParts.Window}: the window benchmark gave no figures (exit code {code})");
            // A failing code is passed on as it is; Done without a result becomes CannotStart, so
            // the caller cannot take it for success.
            return code != (int)ExitCode.Done ? (ExitCode)code : ExitCode.CannotStart;
        }

        BenchParts.Print("level", level);
        BenchParts.Print("rounds", result.Rounds);
        BenchParts.Print("frames_per_round", result.FramesPerRound);
        // Seconds become milliseconds: 0.004 prints as 4.
        BenchParts.Print("full_frame_ms", result.FullFrameSeconds * 1000);
        BenchParts.Print("bare_frame_ms", result.BareFrameSeconds * 1000);
        BenchParts.Print("ratio_median", result.RatioMedian);
        BenchParts.Print("ratio_min", result.RatioMin);
        BenchParts.Print("full_p99_ms", result.FullFrameP99Seconds * 1000);
        BenchParts.Print("bare_p99_ms", result.BareFrameP99Seconds * 1000);
        BenchParts.Print("bytes_per_frame", result.BytesPerFrame);
        BenchParts.Print("fps", result.FramesPerSecond);
        BenchParts.Print("baseline_difference", result.BaselineDifference);
        BenchParts.Print("size", $"{result.Width}x{result.Height}");
        // Prints 0 when no first level frame was noted.
        BenchParts.Print(BenchParts.FirstLevelFrameKey, probe?.FirstLevelFrameUtcTicks ?? 0);
        return ExitCode.Done;
    }
}
