using Korvath.Engine.Content;
using Korvath.Engine.Hosting;
using Korvath.Engine.Logging;
using Korvath.Engine.Scenes;

namespace Korvath;

/// <summary>
/// The headless run: the boot scene (build index 0) loads in frame 1; a level given with --level is requested at
/// the end of frame 1, once the boot objects exist, and loads at the end of frame 2. The run lasts --frames frames,
/// or until the game quits (or Ctrl+C), then the engine is disposed (quit moment) and one summary line is printed.
/// Errors the game logs do not change the exit code; a boot scene that does not load does.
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

        HeadlessHost host;
        try
        {
            host = new HeadlessHost(contentRoot, session.DataFolder, [typeof(Program).Assembly]);
        }
        catch (ContentException e)
        {
            Log.Error($"The game couldn't start: {e.Message}");
            return ExitCode.CannotStart;
        }

        var stop = 0;
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Let the loop end so the quit moment runs and the log is closed properly.
            e.Cancel = true;
            Interlocked.Exchange(ref stop, 1);
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            return RunFrames(host, options, () => Volatile.Read(ref stop) != 0);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            host.Dispose();
        }
    }

    private static int RunFrames(HeadlessHost host, LaunchOptions options, Func<bool> stopRequested)
    {
        var scenes = host.Engine.Scenes;
        if (options.Level is { } level && scenes.GetBuildIndexByName(level) < 0)
        {
            var known = Enumerable.Range(0, scenes.SceneCountInBuildSettings)
                .Select(i => ContentLibrary.SceneNameOf(scenes.GetScenePathByBuildIndex(i)));
            return Program.UsageError($"unknown level '{level}': the build scene list has {string.Join(", ", known)}");
        }

        var bootLoaded = false;
        Action<Scene, SceneLoadMode> onLoaded = (scene, _) => bootLoaded |= scene.BuildIndex == 0;
        scenes.SceneLoaded += onLoaded;
        string summary;
        try
        {
            scenes.LoadScene(0);
            host.Step();
            if (!bootLoaded)
            {
                Log.Error($"The boot scene couldn't be loaded, so the game cannot start (see {LaunchSession.LogFileName}).");
                return ExitCode.CannotStart;
            }

            if (options.Level is not null)
            {
                scenes.LoadScene(options.Level);
            }

            if (options.Frames is { } frames)
            {
                host.Step(frames - 1);
            }
            else
            {
                while (!host.Engine.QuitRequested && !stopRequested())
                {
                    host.Step();
                }
            }

            var active = scenes.ActiveScene;
            summary = $"headless: {host.FramesRun} frames, active scene {active.Name} (build index {active.BuildIndex})";
        }
        catch (Exception e)
        {
            // The engine guards every game moment; an exception here is a fault of the engine itself.
            Log.Exception(e, $"the headless frame loop (frame {host.Engine.Time.FrameCount})");
            return ExitCode.CannotStart;
        }
        finally
        {
            scenes.SceneLoaded -= onLoaded;
        }

        host.Dispose();
        Console.Out.WriteLine(summary);
        return ExitCode.Done;
    }
}
