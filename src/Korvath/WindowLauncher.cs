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
            if (!string.IsNullOrEmpty(options.Effect))
            {
                AddEffectOnLoad(engine, options.Effect);
            }

            engine.Scenes.LoadScene(options.Level);
        }
    }

    /// <summary>Puts the effect on the main camera of the first scene that loads with one (any level, any scene file).</summary>
    private static void AddEffectOnLoad(GameEngine engine, string effect)
    {
        void OnLoaded(Engine.Scenes.Scene scene, Engine.Scenes.SceneLoadMode mode)
        {
            if (Engine.Cameras.Camera.Main is { } camera)
            {
                engine.Scenes.SceneLoaded -= OnLoaded;
                Effects.ScreenEffects.Add(camera.GameObject, effect);
            }
        }

        engine.Scenes.SceneLoaded += OnLoaded;
    }
}
