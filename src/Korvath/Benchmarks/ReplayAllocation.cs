using System.Diagnostics;
using Korvath.Engine.Hosting;
using Korvath.Engine.Input;
using Korvath.Gameplay;

namespace Korvath.Benchmarks;

/// <summary>
/// The <c>alloc</c> part: plays a level's input script (--replay, the solver's winning script) headless, as
/// --replay plays it, and counts the bytes the main thread allocates from the end of the level's first frame (the
/// load and the level's start moments done) to the script's last frame: aiming, throws, kills, blasts, the win. The
/// first play also warms the code up; the measured play comes after the plan's warm-up seconds of plays, which is
/// what a player's process has by the end of a first level (the JIT's second tier). Each play starts from no saved
/// progress, as the solver's plays do.
/// </summary>
internal static class ReplayAllocation
{
    public static ExitCode Run(LaunchOptions options, string contentRoot, BenchPlan plan)
    {
        var replay = Replay.Load(options);
        if (replay.Error is { } bad)
        {
            return Replay.Refuse(bad);
        }

        if (replay.Script is not { Level: { } level } script)
        {
            return Program.UsageError($"--bench-part {BenchParts.Alloc} needs --replay FILE, an input script that names its level");
        }

        if (script.LastFrame <= BenchPlan.StartupFrames + 1)
        {
            return Program.UsageError($"--bench-part {BenchParts.Alloc}: the script ends at frame {script.LastFrame}, before its level has run");
        }

        using var session = BenchParts.Open(options, contentRoot);
        if (session is null)
        {
            return ExitCode.CannotStart;
        }

        var cold = Play(options, contentRoot, session.DataFolder, script, level);
        if (cold is null)
        {
            return ExitCode.CannotStart;
        }

        var warmPlays = 1;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < plan.AllocWarmSeconds)
        {
            Play(options, contentRoot, session.DataFolder, script, level);
            warmPlays++;
        }

        var warm = Play(options, contentRoot, session.DataFolder, script, level);
        if (warm is null)
        {
            return ExitCode.CannotStart;
        }

        BenchParts.Print("level", level);
        BenchParts.Print("frames", warm.Value.Frames);
        BenchParts.Print("bytes", warm.Value.Bytes);
        BenchParts.Print("bytes_per_frame", warm.Value.Bytes / (double)warm.Value.Frames);
        BenchParts.Print("first_play_bytes_per_frame", cold.Value.Bytes / (double)cold.Value.Frames);
        BenchParts.Print("warm_plays", warmPlays);
        BenchParts.Print("won", warm.Value.Won ? "yes" : "no");
        return ExitCode.Done;
    }

    private static (long Bytes, int Frames, bool Won)? Play(LaunchOptions options, string contentRoot, string dataFolder, InputScript script, string level)
    {
        BenchParts.ForgetProgress(dataFolder);
        using var host = new HeadlessHost(contentRoot, dataFolder, [GameAssembly.Components], input: new ScriptedInput(script.Events));
        if (!BenchParts.CheckScene(host, level) || HeadlessSpeed.Start(host, options, level) is null)
        {
            return null;
        }

        // The level's first frame: its objects' start moments run in it.
        host.Step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var frames = script.LastFrame - host.FramesRun;
        host.Step(frames);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (bytes, frames, GameManager.Of(host.Engine) is { IsVictory: true });
    }
}
