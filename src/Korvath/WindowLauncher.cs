using System.Numerics;
using Korvath.Engine;
using Korvath.Engine.Content;
using Korvath.Engine.Hosting;
using Korvath.Engine.Hosting.Window;
using Korvath.Engine.Hosting.Window.Benchmark;
using Korvath.Engine.Input;
using Korvath.Engine.Logging;

namespace Korvath;

/// <summary>Starts the game in its desktop window, the scenes started as in every host (<see cref="StartupScenes"/>).</summary>
internal static class WindowLauncher
{
    /// <summary>Runs the window until it closes or the run's frames are done; returns the exit code. Main thread.</summary>
    public static ExitCode Run(LaunchOptions options, string contentRoot)
    {
        // An unknown level is a usage error like in the headless run, found before a window opens.
        string? problem;
        try
        {
            problem = StartupScenes.CheckLevel(new ContentLibrary(contentRoot).ScenePaths, options.StartScene, options.StartSceneFlag);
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

        var replay = Replay.Load(options);
        if (replay.Error is { } bad)
        {
            return Replay.Refuse(bad);
        }

        if (replay.Script is not null)
        {
            options = replay.Apply(options);
            if (StartupScenes.CheckLevel(new ContentLibrary(contentRoot).ScenePaths, options.Level, LaunchFlags.Level.Name) is { } unknown)
            {
                return Program.UsageError(unknown);
            }
        }

        using var session = LaunchSession.Open(options, contentRoot, Console.Error);
        if (session is null)
        {
            return ExitCode.CannotStart;
        }

        StartupScenes? startup = null;
        InputRecorder? recorder = null;
        GameEngine? started = null;
        Func<IInputBackend, IInputBackend>? input = null;
        if (replay.Script is { } script)
        {
            input = _ => new ScriptedInput(script.Events);
        }
        else if (options.RecordFile is not null)
        {
            input = window => recorder = new InputRecorder(window,
                () => started is { } e ? new Vector2(e.Screen.Width, e.Screen.Height) : Vector2.Zero);
        }

        int code;
        var recordingLost = false;
        try
        {
            code = WindowHost.Run(new WindowHostOptions
            {
                ContentRoot = contentRoot,
                DataFolder = session.DataFolder,
                ComponentAssemblies = [GameAssembly.Components],
                ScreenshotPath = options.ScreenshotFile is null ? null : Path.GetFullPath(options.ScreenshotFile),
                Frames = options.Frames ?? (options.ScreenshotFile is not null ? CommandLine.DefaultScreenshotFrames : 0),
                Developer = options.Developer,
                ScreenshotReady = () => startup?.LevelShown ?? false,
                Benchmark = options.BenchWindow ? run => Console.Out.WriteLine(WindowBenchmark.Measure(run)) : null,
                Input = input,
                Start = engine =>
                {
                    started = engine;
                    if (replay.Script is not null || options.RecordFile is not null)
                    {
                        // A recorded or replayed play draws the same random numbers as a headless replay does.
                        engine.Random.InitState(GameEngine.HeadlessRandomSeed);
                    }

                    AdsLaunch.Install(engine, options);
                    startup = StartupScenes.Begin(engine, options.StartScene, options.Effect);
                },
            });
        }
        catch (ContentException e)
        {
            Log.Error($"The game couldn't start: {e.Message}");
            return ExitCode.CannotStart;
        }
        finally
        {
            // After the window has closed and the quit moments have run, whichever way the run ended; a crash that
            // escapes the host still keeps what was played.
            if (recorder is not null && !SaveRecording(recorder, options.RecordFile!, options.Level ?? startup?.FirstLevel))
            {
                recordingLost = true;
            }
        }

        if (recordingLost)
        {
            return ExitCode.RecordingNotWritten;
        }

        if (startup is { BootFailed: true })
        {
            Log.Error($"{startup.Failure}, so the game cannot start (see {LaunchSession.LogFileName}).");
            return ExitCode.CannotStart;
        }

        return (ExitCode)code;
    }

    /// <summary>Writes the recording crash-safely; false (with one error line) when it could not be written.</summary>
    private static bool SaveRecording(InputRecorder recorder, string file, string? level)
    {
        try
        {
            var script = recorder.ToScript(level);
            script.Save(file);
            Log.Info($"[Record] {script.Events.Count} input events of {script.LastFrame} frames written to {Path.GetFullPath(file)}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The recording couldn't be written to {file}: {e.Message}");
            return false;
        }
    }
}
