/*
 * Runs one of two headless sessions from the command line and returns a process exit code. Run
 * parses the arguments, makes a temporary data folder, hands over to Arena or Level and deletes
 * the folder afterwards. Each of those builds its own host, steps it until the requested frame
 * total is reached, then prints through Rate and PrintStages. The code is 0 when the expected
 * scene is still active at the end, 1 when it is not, and 2 for bad arguments or an unknown level.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Korvath.Benchmarks;
using Korvath.Effects;
using Korvath.Engine.Hosting;
using Korvath.Engine.Objects;
using Korvath.Engine.Timing;
using Korvath.Gameplay;

namespace Korvath.Bench;

/// <summary>
/// Whole headless runs for timing as processes, beside the BenchmarkDotNet suites:
/// <c>arena [--frames N] [--stages]</c> plays the shield test level with five shields in flight for the whole run
/// (a new one is thrown, in a seeded direction, as soon as one ends); <c>level NAME [--frames N] [--stages]</c>
/// plays a shipped level with no input. Frames last 1/60 s of game time, as in the game's own headless run, so
/// 60,000 frames are 1,000 s. One summary line at the end; <c>--stages</c> adds the mean time and bytes of each frame
/// stage (the bytes counted from the start, the loads included) and the bytes of physics work.
/// </summary>
public static class HeadlessRuns
{
    public const int InFlight = 5;

    public static bool Handles(string[] args) => args.Length > 0 && args[0] is "arena" or "level";

    /// <summary>
    /// Call only when Handles is true: args[0] is read unchecked, and anything other than "arena"
    /// takes the level path.
    /// </summary>
    public static int Run(string[] args)
    {
        var frames = 60_000;
        var stages = false;
        string? level = null;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A missing, unparsable or too small count fails the guard and falls to the
                // default case, so "--frames 1" is reported as a bad "--frames". The minimum of 2
                // leaves Level one frame for the first scene and at least one for the level.
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n >= 2:
                    frames = n;
                    i++;
                    break;
                case "--stages":
                    stages = true;
                    break;
                default:
                    // Only the first bare word is taken as the scene name; a second one, or any in
                    // arena mode, is an error.
                    if (args[0] == "level" && level is null && !args[i].StartsWith('-'))
                    {
                        level = args[i];
                        break;
                    }

                    Console.Error.WriteLine($"Korvath.Bench: unknown or bad argument '{args[i]}'");
                    Console.Error.WriteLine("usage: arena [--frames N>=2] [--stages] | level NAME [--frames N>=2] [--stages]");
                    return 2;
            }
        }

        if (args[0] == "level" && level is null)
        {
            Console.Error.WriteLine("Korvath.Bench: level needs a scene name, for example: level Classic_Level_1_1");
            return 2;
        }

        var data = Directory.CreateTempSubdirectory("korvath-bench-run-").FullName;
        try
        {
            return args[0] == "arena" ? Arena(frames, stages, data) : Level(level!, frames, stages, data);
        }
        finally
        {
            // The host is disposed when Arena or Level returns, so it is gone before its data
            // folder is deleted.
            Directory.Delete(data, recursive: true);
        }
    }

    private static int Arena(int frames, bool stages, string data)
    {
        using var host = new HeadlessHost(Path.Combine(AppContext.BaseDirectory, "arena"), data, [typeof(Shield).Assembly]);
        // Set before the first load, or the bytes of the loads would be missing from the stage
        // figures.
        host.Engine.Timings.CountBytes = stages;
        host.LoadScene("Boot");
        host.LoadScene("Arena");
        var arena = new ShieldThrower(host.Engine, InFlight, new Vector3(0, 1.2f, -6));
        var start = Stopwatch.GetTimestamp();
        // Counts from the frames the host has already run, so the total, not the loop, comes to
        // the requested number.
        for (var i = host.FramesRun; i < frames; i++)
        {
            arena.KeepInFlight();
            host.Step();
        }

        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        Console.Out.WriteLine($"arena: {host.FramesRun} frames, {InFlight} shields in flight, {arena.Thrown} thrown, " +
                              $"{arena.Ended} ended; frame loop {Rate(host, seconds)}");
        PrintStages(host, stages);
        return host.Engine.Scenes.ActiveScene.Name == "Arena" ? 0 : 1;
    }

    private static int Level(string level, int frames, bool stages, string data)
    {
        using var host = new HeadlessHost(Path.Combine(AppContext.BaseDirectory, "content"), data, [typeof(Shield).Assembly]);
        host.Engine.Timings.CountBytes = stages;
        var scenes = host.Engine.Scenes;
        var names = Enumerable.Range(0, scenes.SceneCountInBuildSettings)
            .Select(i => Korvath.Engine.Content.ContentLibrary.SceneNameOf(scenes.GetScenePathByBuildIndex(i))).ToList();
        if (!names.Contains(level))
        {
            Console.Error.WriteLine($"Korvath.Bench: unknown level '{level}': the build scene list has {string.Join(", ", names)}");
            return 2;
        }

        EffectTextures.RegisterAll(host.Engine);
        // The clock starts before both loads, so their cost is in the reported time; Arena starts
        // its clock after loading.
        var start = Stopwatch.GetTimestamp();
        host.Engine.Scenes.LoadScene(0);
        host.Step();
        host.Engine.Scenes.LoadScene(level);
        // One frame went to the first scene, so 60,000 requested frames split into 1 and 59,999.
        host.Step(frames - 1);
        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        Console.Out.WriteLine($"level: {host.FramesRun} frames of {host.Engine.Scenes.ActiveScene.Name}; frame loop {Rate(host, seconds)}");
        PrintStages(host, stages);
        return host.Engine.Scenes.ActiveScene.Name == level ? 0 : 1;
    }

    /// <summary>
    /// Game time over wall time: 60,000 frames of 1/60 s played in 4 s give 1,000 / 4 = 250.
    /// </summary>
    private static string Rate(HeadlessHost host, double seconds) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{seconds:0.000} s, {host.FramesRun * host.FrameTime / seconds:0} times faster than real time");

    private static void PrintStages(HeadlessHost host, bool stages)
    {
        if (!stages)
        {
            return;
        }

        var timings = host.Engine.Timings;
        // At least 1, so that a run with no timed frames does not divide by zero.
        var frames = Math.Max(1, timings.Frames);
        // The cast below relies on the stage values running from 0 to StageCount - 1 without gaps.
        for (var s = 0; s < FrameTimings.StageCount; s++)
        {
            var stage = (FrameStage)s;
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {stage,-10} {timings.Total(stage).TotalMicroseconds / frames,8:0.00} µs/frame {timings.TotalBytes(stage) / (double)frames,9:0.0} B/frame"));
        }

        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  of which physics work {timings.TotalPhysicsBytes / (double)frames,9:0.0} B/frame"));
    }
}
