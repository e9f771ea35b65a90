using Korvath.Engine.Content;
using Korvath.Engine.Hosting;
using Korvath.Engine.Input;
using Korvath.Engine.Logging;
using Korvath.Gameplay;

namespace Korvath;

/// <summary>
/// The headless run: the scenes start as in every host (<see cref="StartupScenes"/>: the boot scene in frame 1, the
/// level in frame 2). The run lasts --frames frames, or until the game quits (or Ctrl+C or SIGTERM, after the current
/// frame), then the engine is disposed
/// (quit moment) and one summary line is printed. Errors the game logs do not change the exit code; a boot scene
/// that does not load does. With --replay the input comes from the script, the run lasts to the script's last frame
/// unless --frames says otherwise, and two more lines follow the summary: the outcome and the state hash.
/// </summary>
internal static class HeadlessRun
{
    public static ExitCode Run(LaunchOptions options, string contentRoot)
    {
        // A bad script is the caller's mistake, like a bad flag: refused before anything starts.
        var replay = Replay.Load(options);
        if (replay.Error is { } bad)
        {
            return Replay.Refuse(bad);
        }

        using var session = LaunchSession.Open(options, contentRoot, Console.Error);
        if (session is null)
        {
            return ExitCode.CannotStart;
        }

        // Ctrl+C or SIGTERM end the loop after the current frame, so the quit moments run and the log is closed; one
        // that comes while the scenes load is kept until the first frame has run.
        using var signals = new StopSignals();
        HeadlessHost host;
        try
        {
            host = new HeadlessHost(contentRoot, session.DataFolder, [GameAssembly.Components], developer: options.Developer,
                input: replay.Script is { } script ? new ScriptedInput(script.Events) : null);
        }
        catch (ContentException e)
        {
            Log.Error($"The game couldn't start: {e.Message}");
            return ExitCode.CannotStart;
        }

        try
        {
            return RunFrames(host, replay.Apply(options), replay.Script is not null, () => signals.Requested);
        }
        finally
        {
            host.Dispose();
        }
    }

    private static ExitCode RunFrames(HeadlessHost host, LaunchOptions options, bool replaying, Func<bool> stopRequested)
    {
        var scenes = host.Engine.Scenes;
        var paths = Enumerable.Range(0, scenes.SceneCountInBuildSettings).Select(scenes.GetScenePathByBuildIndex).ToList();
        if (StartupScenes.CheckLevel(paths, options.StartScene, options.StartSceneFlag) is { } problem)
        {
            return Program.UsageError(problem);
        }

        var lines = new List<string>();
        try
        {
            AdsLaunch.Install(host.Engine, options);
            var startup = StartupScenes.Begin(host.Engine, options.StartScene, options.Effect);
            host.Step();
            if (!startup.BootLoaded || startup.BootFailed)
            {
                Log.Error($"{startup.Failure}, so the game cannot start (see {LaunchSession.LogFileName}).");
                return ExitCode.CannotStart;
            }

            // The level events exist once the boot scene's game manager has woken.
            var lost = false;
            LevelEvents.Of(host.Engine)?.GameOver.AddListener(() => lost = true);
            var frames = options.Frames ?? int.MaxValue;
            while (host.FramesRun < frames && !host.Engine.QuitRequested && !stopRequested())
            {
                host.Step();
            }

            var active = scenes.ActiveScene;
            lines.Add($"headless: {host.FramesRun} {(host.FramesRun == 1 ? "frame" : "frames")}, active scene {active.Name} (build index {active.BuildIndex})");
            if (replaying)
            {
                var manager = GameManager.Of(host.Engine);
                var outcome = manager is null ? "no level" : manager.IsVictory ? "won" : lost ? "lost" : "playing";
                var left = manager is null ? "" : $", {manager.EnemyCount} {(manager.EnemyCount == 1 ? "enemy" : "enemies")} left";
                lines.Add($"replay: {outcome}{left}");
                var (hash, bodies) = StateHash.Compute(host.Engine);
                lines.Add($"state hash: {hash} ({bodies} {(bodies == 1 ? "body" : "bodies")})");
            }
        }
        catch (Exception e)
        {
            // The engine guards every game moment; an exception here is a fault of the engine itself.
            Log.Exception(e, $"the headless frame loop (frame {host.Engine.Time.FrameCount})");
            return ExitCode.CannotStart;
        }

        host.Dispose();
        foreach (var line in lines)
        {
            Console.Out.WriteLine(line);
        }

        return ExitCode.Done;
    }
}
