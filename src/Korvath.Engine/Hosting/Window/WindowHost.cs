using System.Numerics;
using System.Reflection;
using Korvath.Engine.Logging;
using Raylib_cs;

namespace Korvath.Engine.Hosting.Window;

/// <summary>How the window host runs the game.</summary>
public sealed class WindowHostOptions
{
    public required string ContentRoot { get; init; }

    public required string DataFolder { get; init; }

    public IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = [];

    public string Title { get; init; } = "Korvath";

    /// <summary>Saves the window's image here after <see cref="Frames"/> frames and ends with exit code 0.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before ending (0: until the window is closed).</summary>
    public int Frames { get; init; }

    /// <summary>Draws debug rays.</summary>
    public bool Developer { get; init; }

    /// <summary>
    /// Measure instead of play: rounds of <see cref="Frames"/> uncapped frames of the loaded scene (300 when not
    /// given), each against a bare raylib loop doing the same GPU work.
    /// </summary>
    public bool Benchmark { get; init; }

    /// <summary>Receives the benchmark's figures.</summary>
    public Action<WindowBenchmarkResult>? BenchmarkReport { get; init; }

    /// <summary>Runs once the engine exists, before the first frame: load the first scene here.</summary>
    public Action<GameEngine>? Start { get; init; }
}

/// <summary>
/// Runs the game in a native desktop window: portrait 540×960 unless the data folder remembers another size,
/// resizable, F11 or Alt+Enter for fullscreen, F12 for a screenshot into the data folder, a 60 fps cap with the real
/// frame time fed to the engine. Esc belongs to the game; closing the window ends the game (the quit moment runs).
/// Everything runs on the thread that calls <see cref="Run"/>.
/// </summary>
public static class WindowHost
{
    public const int TargetFps = 60;

    /// <summary>The first frame after the window regains focus counts at most this long, so nothing leaps ahead.</summary>
    public const double RefocusFrameLimit = 1.0 / TargetFps;

    /// <summary>Runs the game until its window is closed or it quits; returns the process exit code.</summary>
    public static int Run(WindowHostOptions options, TextWriter? error = null)
    {
        error ??= Console.Error;
        if (!DisplayCheck.HasDisplay())
        {
            // Opening a window here would crash in native code, beyond the reach of any handler.
            error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 3;
        }

        Directory.CreateDirectory(options.DataFolder);
        var settings = WindowSettings.Load(options.DataFolder);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(settings.Width, settings.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("Korvath could not open its window (the display refused an OpenGL 3.3 context). Run with --headless to play without one.");
            return 4;
        }

        Raylib.SetWindowMinSize(WindowSettings.MinimumSize, WindowSettings.MinimumSize);
        if (settings.X is { } x && settings.Y is { } y && WindowSettings.VisiblePosition(x, y, settings.Width, settings.Height, Monitors()) is { } place)
        {
            Raylib.SetWindowPosition(place.X, place.Y);
        }

        if (settings.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(TargetFps);

        var renderer = new RaylibRenderBackend { DrawDebug = options.Developer };
        var screenshots = new ScreenshotWriter();
        renderer.AddObserver(screenshots);
        GameEngine? engine = null;
        var exitCode = 0;
        try
        {
            engine = new GameEngine(new EngineOptions
            {
                ContentRoot = options.ContentRoot,
                DataFolder = options.DataFolder,
                Renderer = renderer,
                Input = new RaylibInput(),
                // Silent, and never a failure, on a machine without a sound device.
                Audio = new Audio.RaylibAudioBackend(),
                ComponentAssemblies = options.ComponentAssemblies,
                IsHeadless = false,
            });
            options.Start?.Invoke(engine);
            exitCode = Loop(engine, renderer, screenshots, options, settings);
        }
        finally
        {
            Remember(settings);
            settings.Save(options.DataFolder);
            // The quit moment and scene teardown release meshes and textures, which needs the GL context alive.
            engine?.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }

        return exitCode;
    }

    private static int Loop(GameEngine engine, RaylibRenderBackend renderer, ScreenshotWriter screenshots, WindowHostOptions options, WindowSettings settings)
    {
        if (options.Benchmark)
        {
            var result = Benchmark.WindowBenchmark.Measure(engine, renderer, options.Frames > 0 ? options.Frames : 300);
            options.BenchmarkReport?.Invoke(result);
            return 0;
        }

        var frames = 0;
        var focused = true;
        // The first frame's time includes window creation; count it as one frame.
        var first = true;
        while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
        {
            double dt = Raylib.GetFrameTime();
            var nowFocused = Raylib.IsWindowFocused();
            if ((nowFocused && !focused) || first)
            {
                dt = Math.Min(dt, RefocusFrameLimit);
            }

            focused = nowFocused;
            first = false;
            HandleHotkeys(screenshots, options, settings);
            frames++;
            if (options.ScreenshotPath is not null && frames >= Math.Max(1, options.Frames))
            {
                screenshots.Request(options.ScreenshotPath);
            }

            engine.RunFrame(dt);
            if (options.ScreenshotPath is not null && frames >= Math.Max(1, options.Frames))
            {
                return screenshots.LastScreenshot is not null ? 0 : 5;
            }

            if (options.Frames > 0 && frames >= options.Frames)
            {
                return 0;
            }
        }

        return 0;
    }

    private static void HandleHotkeys(ScreenshotWriter screenshots, WindowHostOptions options, WindowSettings settings)
    {
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
        {
            if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            {
                Remember(settings);
            }

            Raylib.ToggleBorderlessWindowed();
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F12))
        {
            var name = $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png";
            screenshots.Request(Path.Combine(options.DataFolder, name));
        }
    }

    private static List<(int X, int Y, int Width, int Height)> Monitors()
    {
        var monitors = new List<(int, int, int, int)>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            var (w, h) = (Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
            if (w > 0 && h > 0)
            {
                monitors.Add(((int)at.X, (int)at.Y, w, h));
            }
        }

        return monitors;
    }

    /// <summary>Keeps the windowed size and place; while fullscreen, the last windowed ones stand.</summary>
    private static void Remember(WindowSettings settings)
    {
        var fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        settings.Fullscreen = fullscreen;
        if (fullscreen)
        {
            return;
        }

        settings.Width = Math.Clamp(Raylib.GetScreenWidth(), WindowSettings.MinimumSize, WindowSettings.MaximumSize);
        settings.Height = Math.Clamp(Raylib.GetScreenHeight(), WindowSettings.MinimumSize, WindowSettings.MaximumSize);
        Vector2 position = Raylib.GetWindowPosition();
        settings.X = (int)position.X;
        settings.Y = (int)position.Y;
    }
}
