using Korvath.Engine.Content;
using Korvath.Engine.Hosting.Window;
using Korvath.Engine.Logging;

namespace Korvath;

/// <summary>Starts the game in its desktop window, the scenes started as in every host (<see cref="StartupScenes"/>).</summary>
internal static class WindowLauncher
{
    /// <summary>Runs the window until it closes or the run's frames are done; returns the exit code. Main thread.</summary>
    public static int Run(LaunchOptions options, string contentRoot)
    {
        // An unknown level is a usage error like in the headless run, found before a window opens.
        string? problem;
        try
        {
            problem = StartupScenes.CheckLevel(new ContentLibrary(contentRoot).ScenePaths, options.Level);
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"Korvath: the game couldn't start: {e.Message}");
            return ExitCode.CannotStart;
        }

        if (problem is not null)
        {
            return Program.UsageError(problem);
        }

        using var session = LaunchSession.Open(options, contentRoot, Console.Error);
        if (session is null)
        {
            return ExitCode.CannotStart;
        }

        StartupScenes? startup = null;
        int code;
        try
        {
            code = WindowHost.Run(new WindowHostOptions
            {
                ContentRoot = contentRoot,
                DataFolder = session.DataFolder,
                ComponentAssemblies = [typeof(Program).Assembly],
                ScreenshotPath = options.ScreenshotFile is null ? null : Path.GetFullPath(options.ScreenshotFile),
                Frames = options.Frames ?? (options.ScreenshotFile is not null ? CommandLine.DefaultScreenshotFrames : 0),
                Developer = options.Developer,
                ScreenshotReady = () => startup?.LevelShown ?? false,
                Benchmark = options.BenchWindow,
                BenchmarkReport = result => Console.Out.WriteLine(result),
                Start = engine => startup = StartupScenes.Begin(engine, options.Level, options.Effect),
            });
        }
        catch (ContentException e)
        {
            Log.Error($"The game couldn't start: {e.Message}");
            return ExitCode.CannotStart;
        }

        if (startup is { BootFailed: true })
        {
            Log.Error($"{startup.Failure}, so the game cannot start (see {LaunchSession.LogFileName}).");
            return ExitCode.CannotStart;
        }

        return code;
    }
}
