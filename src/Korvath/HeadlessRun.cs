using Korvath.Engine.Content;
using Korvath.Engine.Hosting;
using Korvath.Engine.Logging;

namespace Korvath;

/// <summary>
/// The headless run: the scenes start as in every host (<see cref="StartupScenes"/>: the boot scene in frame 1, the
/// level in frame 2). The run lasts --frames frames, or until the game quits (or Ctrl+C or SIGTERM, after the current
/// frame), then the engine is disposed
/// (quit moment) and one summary line is printed. Errors the game logs do not change the exit code; a boot scene
/// that does not load does.
/// </summary>
internal static class HeadlessRun
{
    public static int Run(LaunchOptions options, string contentRoot)
    {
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
            host = new HeadlessHost(contentRoot, session.DataFolder, [typeof(Program).Assembly], developer: options.Developer);
        }
        catch (ContentException e)
        {
            Log.Error($"The game couldn't start: {e.Message}");
            return ExitCode.CannotStart;
        }

        try
        {
            return RunFrames(host, options, () => signals.Requested);
        }
        finally
        {
            host.Dispose();
        }
    }

    private static int RunFrames(HeadlessHost host, LaunchOptions options, Func<bool> stopRequested)
    {
        var scenes = host.Engine.Scenes;
        var paths = Enumerable.Range(0, scenes.SceneCountInBuildSettings).Select(scenes.GetScenePathByBuildIndex).ToList();
        if (StartupScenes.CheckLevel(paths, options.Level) is { } problem)
        {
            return Program.UsageError(problem);
        }

        string summary;
        try
        {
            var startup = StartupScenes.Begin(host.Engine, options.Level, options.Effect);
            host.Step();
            if (!startup.BootLoaded || startup.BootFailed)
            {
                Log.Error($"{startup.Failure}, so the game cannot start (see {LaunchSession.LogFileName}).");
                return ExitCode.CannotStart;
            }

            var frames = options.Frames ?? int.MaxValue;
            while (host.FramesRun < frames && !host.Engine.QuitRequested && !stopRequested())
            {
                host.Step();
            }

            var active = scenes.ActiveScene;
            summary = $"headless: {host.FramesRun} {(host.FramesRun == 1 ? "frame" : "frames")}, active scene {active.Name} (build index {active.BuildIndex})";
        }
        catch (Exception e)
        {
            // The engine guards every game moment; an exception here is a fault of the engine itself.
            Log.Exception(e, $"the headless frame loop (frame {host.Engine.Time.FrameCount})");
            return ExitCode.CannotStart;
        }

        host.Dispose();
        Console.Out.WriteLine(summary);
        return ExitCode.Done;
    }
}
