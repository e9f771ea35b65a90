using System.Diagnostics;
using System.Numerics;
using Korvath.Engine;
using Korvath.Engine.Hosting;
using Korvath.Engine.Objects;
using Korvath.Gameplay;

namespace Korvath.Benchmarks;

/// <summary>
/// The headless parts of the report that run a whole scene: <c>level</c> (a shipped level started as the game's
/// headless run starts it, its frame loop timed after the two start-up frames), <c>arena</c> (the shield test level
/// with five shields kept in flight) and <c>settled</c> (a scene left to settle, then frame by frame).
/// </summary>
internal static class HeadlessSpeed
{
    /// <summary>Shields the arena keeps in flight.</summary>
    public const int ArenaShields = 5;

    /// <summary>Where the arena's shields leave the hand: the hero's spot.</summary>
    public static readonly Vector3 ArenaSpawn = new(0, 1.2f, -6);

    public static ExitCode Level(LaunchOptions options, string contentRoot, BenchPlan plan)
    {
        var level = options.Level ?? BenchPlan.FirstLevel;
        var frames = options.Frames ?? plan.HeadlessFrames;
        if (frames <= BenchPlan.StartupFrames)
        {
            return Program.UsageError($"--bench-part {BenchParts.Level} needs --frames above {BenchPlan.StartupFrames} (the start-up frames)");
        }

        using var session = BenchParts.Open(options, contentRoot);
        if (session is null)
        {
            return ExitCode.CannotStart;
        }

        using var host = new HeadlessHost(contentRoot, session.DataFolder, [GameAssembly.Components]);
        if (!BenchParts.CheckScene(host, level) || Start(host, options, level) is not { } probe)
        {
            return ExitCode.CannotStart;
        }

        host.Engine.Timings.Reset();
        var start = Stopwatch.GetTimestamp();
        host.Step(frames - BenchPlan.StartupFrames);
        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        PrintLoop(host, host.FramesRun - BenchPlan.StartupFrames, seconds);
        BenchParts.Print(BenchParts.FirstLevelFrameKey, probe.FirstLevelFrameUtcTicks ?? 0);
        BenchParts.PrintStages(host.Engine.Timings);
        return BenchParts.EndedOn(host, level);
    }

    public static ExitCode Arena(LaunchOptions options, string contentRoot, BenchPlan plan)
    {
        var frames = options.Frames ?? plan.HeadlessFrames;
        if (frames <= BenchPlan.StartupFrames)
        {
            return Program.UsageError($"--bench-part {BenchParts.Arena} needs --frames above {BenchPlan.StartupFrames} (the start-up frames)");
        }

        using var session = BenchParts.Open(options, contentRoot);
        if (session is null)
        {
            return ExitCode.CannotStart;
        }

        using var host = new HeadlessHost(contentRoot, session.DataFolder, [GameAssembly.Components]);
        if (!BenchParts.CheckScene(host, BenchContent.ArenaBoot) || !BenchParts.CheckScene(host, BenchContent.ArenaScene))
        {
            return ExitCode.CannotStart;
        }

        // As the bench program's arena has always started: the boot scene in frame 1, the arena in frame 2.
        host.LoadScene(BenchContent.ArenaBoot);
        host.LoadScene(BenchContent.ArenaScene);
        var thrower = new ShieldThrower(host.Engine, ArenaShields, ArenaSpawn);
        host.Engine.Timings.Reset();
        var start = Stopwatch.GetTimestamp();
        for (var i = host.FramesRun; i < frames; i++)
        {
            thrower.KeepInFlight();
            host.Step();
        }

        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        PrintLoop(host, host.FramesRun - BenchPlan.StartupFrames, seconds);
        BenchParts.Print("shields_thrown", thrower.Thrown);
        BenchParts.Print("shields_ended", thrower.Ended);
        BenchParts.Print("dead_enemies", DeadEnemies(host.Engine));
        BenchParts.PrintStages(host.Engine.Timings);
        return BenchParts.EndedOn(host, BenchContent.ArenaScene);
    }

    /// <summary>A scene of the build list started as a level, left to settle, then timed frame by frame.</summary>
    public static ExitCode Settled(LaunchOptions options, string contentRoot, BenchPlan plan)
    {
        if (options.Level is not { } scene)
        {
            return Program.UsageError($"--bench-part {BenchParts.Settled} needs --level NAME, the scene to measure");
        }

        using var session = BenchParts.Open(options, contentRoot);
        if (session is null)
        {
            return ExitCode.CannotStart;
        }

        if (plan.ProcessWarmSeconds > 0)
        {
            // The same scene on a throwaway engine first, so the measured one runs the runtime's optimised code and
            // still the same frames every time.
            using var warm = new HeadlessHost(contentRoot, session.DataFolder, [GameAssembly.Components]);
            if (!BenchParts.CheckScene(warm, scene) || Start(warm, options, scene) is null)
            {
                return ExitCode.CannotStart;
            }

            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < plan.ProcessWarmSeconds && !warm.Engine.QuitRequested)
            {
                warm.Step();
            }
        }

        BenchParts.ForgetProgress(session.DataFolder);
        using var host = new HeadlessHost(contentRoot, session.DataFolder, [GameAssembly.Components]);
        if (!BenchParts.CheckScene(host, scene) || Start(host, options, scene) is null)
        {
            return ExitCode.CannotStart;
        }

        host.Step(plan.SettleFrames);
        var samples = Measure(host, options.Frames ?? plan.MeasuredFrames, null, out var bytes);
        BenchParts.Print("settle_frames", plan.SettleFrames);
        BenchParts.Print("frames", samples.Count);
        BenchParts.Print("us_per_frame", samples.MeanMicroseconds);
        BenchParts.Print("p99_us", samples.P99Microseconds);
        BenchParts.Print("bytes_per_frame", bytes / (double)samples.Count);
        BenchParts.Print("dead_enemies", DeadEnemies(host.Engine));
        return BenchParts.EndedOn(host, scene);
    }

    /// <summary>
    /// Starts the game as every host does (advertising service, boot scene, then <paramref name="level"/>) and runs
    /// the start-up frames; null (after a line on standard error) when the level is not there after them.
    /// </summary>
    public static StartupProbe? Start(HeadlessHost host, LaunchOptions options, string level)
    {
        AdsLaunch.Install(host.Engine, options);
        var startup = StartupScenes.Begin(host.Engine, level, options.Effect);
        var probe = new StartupProbe(startup);
        host.Engine.AddSystem(probe);
        host.Step(BenchPlan.StartupFrames);
        if (startup.BootFailed)
        {
            Console.Error.WriteLine($"Korvath: --bench-part: {startup.Failure}, so {level} cannot be measured");
            return null;
        }

        if (!startup.LevelShown || host.Engine.Scenes.ActiveScene.Name != level)
        {
            Console.Error.WriteLine($"Korvath: --bench-part: {level} was not running after the {BenchPlan.StartupFrames} start-up frames " +
                $"(the active scene is {host.Engine.Scenes.ActiveScene.Name})");
            return null;
        }

        return probe;
    }

    /// <summary>
    /// Runs and times <paramref name="frames"/> frames one by one, <paramref name="beforeFrame"/> (if any) inside each
    /// frame's time; the garbage of what came before is collected first, so that it is not charged to these frames.
    /// </summary>
    public static FrameSamples Measure(HeadlessHost host, int frames, Action? beforeFrame, out long bytes)
    {
        var samples = new FrameSamples(frames);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var last = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames && !host.Engine.QuitRequested; i++)
        {
            beforeFrame?.Invoke();
            host.Step();
            var now = Stopwatch.GetTimestamp();
            samples.Add(now - last);
            last = now;
        }

        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return samples;
    }

    /// <summary>Enemies of the running scenes that have died (the ragdolls lying about).</summary>
    public static int DeadEnemies(GameEngine engine) =>
        engine.Scenes.FindGameObjectsWithTag("Enemy").Count(o => o.GetComponent<Enemy>() is { IsDead: true });

    private static void PrintLoop(HeadlessHost host, int loopFrames, double seconds)
    {
        BenchParts.Print("frames", host.FramesRun);
        BenchParts.Print("loop_frames", loopFrames);
        BenchParts.Print("loop_seconds", seconds);
        BenchParts.Print("loop_speedup", loopFrames * host.FrameTime / seconds);
    }
}
