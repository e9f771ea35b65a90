using Korvath.Engine;
using Korvath.Engine.Hosting;
using Korvath.Engine.Hosting.Window;
using Korvath.Engine.Logging;

namespace Korvath;

/// <summary>Starts the game in its desktop window.</summary>
public static class WindowLauncher
{
    public const string DebugStageName = "debug-stage";

    /// <summary>Runs the window until it closes; returns the exit code (non-zero when no display can be reached).</summary>
    public static int Run(WindowLaunchOptions options)
    {
        var dataFolder = DataFolder.Resolve(options.DataDir);
        var console = Log.AddSink(new ConsoleLogSink());
        try
        {
            return WindowHost.Run(new WindowHostOptions
            {
                ContentRoot = options.ContentRoot,
                DataFolder = dataFolder,
                ComponentAssemblies = [typeof(WindowLauncher).Assembly],
                ScreenshotPath = options.Screenshot,
                Frames = options.Frames,
                Developer = options.Developer,
                Benchmark = options.BenchWindow,
                BenchmarkReport = result => Console.WriteLine(result),
                Start = engine => StartScene(engine, options),
            });
        }
        finally
        {
            Log.RemoveSink(console);
        }
    }

    private static void StartScene(GameEngine engine, WindowLaunchOptions options)
    {
        Effects.EffectTextures.RegisterAll();
        if (options.Level is null || options.Level == DebugStageName)
        {
            DebugStage.Build(engine, options.Effect);
        }
        else
        {
            engine.Scenes.LoadScene(options.Level);
        }
    }
}
