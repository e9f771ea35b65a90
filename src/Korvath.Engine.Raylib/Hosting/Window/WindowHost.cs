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

    /// <summary>Developer tools: the debug rays, and the game's developer keys (<see cref="AppInfo.IsDeveloper"/>).</summary>
    public bool Developer { get; init; }

    /// <summary>
    /// With <see cref="ScreenshotPath"/>: true once the frame about to run shows what the picture is for (the level);
    /// until then the screenshot waits past <see cref="Frames"/>, for at most <see cref="WindowHost.ScreenshotWaitLimit"/> frames.
    /// </summary>
    public Func<bool>? ScreenshotReady { get; init; }

    /// <summary>
    /// Measure instead of play: runs once in place of the play loop, after <see cref="Start"/>, always in a 540×960
    /// window (the remembered size is neither used nor changed). Closing the window, Esc or a stop signal end it early
    /// without figures: the engine's frames then throw <see cref="BenchmarkStoppedException"/>, and so should any loop of
    /// its own once <see cref="WindowBenchmarkRun.Stop"/> holds.
    /// </summary>
    public Action<WindowBenchmarkRun>? Benchmark { get; init; }

    /// <summary>Given the window's own keyboard, mouse and touch input, returns the input the game reads (a replay, a recorder); null: the window's own.</summary>
    public Func<Input.IInputBackend, Input.IInputBackend>? Input { get; init; }

    /// <summary>Runs once the engine exists, before the first frame: load the first scene here.</summary>
    public Action<GameEngine>? Start { get; init; }
}

/// <summary>
/// Runs the game in a native desktop window: portrait 540×960 unless the data folder remembers another size,
/// resizable down to 270×480, F11 or Alt+Enter for fullscreen, F12 for a screenshot into the data folder (raylib's
/// own F12 capture into the working folder is kept from firing), a 60 fps cap with the real frame time fed to the
/// engine. Esc belongs to the game; closing the window, Ctrl+C or SIGTERM end the game after the current frame (the
/// quit moments run and window.json is written). Everything runs on the thread that calls <see cref="Run"/>.
/// </summary>
public static class WindowHost
{
    public const int TargetFps = 60;

    /// <summary>The first frame after the window regains focus counts at most this long, so nothing leaps ahead.</summary>
    public const double RefocusFrameLimit = 1.0 / TargetFps;

    /// <summary>Frames a screenshot waits past its frame for <see cref="WindowHostOptions.ScreenshotReady"/> before it is taken anyway.</summary>
    public const int ScreenshotWaitLimit = 600;

    // raylib's automation event type for a key going down (rcore.c, AutomationEventType: EVENT_NONE, INPUT_KEY_UP, INPUT_KEY_DOWN).
    private const uint AutomationKeyDown = 2;

    /// <summary>Runs the game until its window is closed or it quits; returns the process exit code.</summary>
    public static int Run(WindowHostOptions options, TextWriter? error = null)
    {
        error ??= Console.Error;
        // From the start, so that a stop signal while the window opens is kept for the loop rather than killing the run.
        using var signals = new StopSignals();
        Directory.CreateDirectory(options.DataFolder);
        // The benchmark measures the same window every time and leaves the player's remembered one alone.
        var settings = options.Benchmark is not null ? new WindowSettings() : WindowSettings.Load(options.DataFolder);
        // A window that cannot open is a message and an exit code here; raylib alone would crash in native code.
        using var window = NativeWindow.Open(settings.Width, settings.Height, options.Title, ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint, error, out var openExit);
        if (window is null)
        {
            return openExit;
        }

        Raylib.SetWindowMinSize(WindowSettings.MinimumWidth, WindowSettings.MinimumHeight);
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
        var exitCode = (int)ExitCode.Done;
        try
        {
            engine = new GameEngine(new EngineOptions
            {
                ContentRoot = options.ContentRoot,
                DataFolder = options.DataFolder,
                Renderer = renderer,
                Input = options.Input?.Invoke(new RaylibInput()) ?? new RaylibInput(),
                // Silent, and never a failure, on a machine without a sound device.
                Audio = new Audio.RaylibAudioBackend(),
                ComponentAssemblies = options.ComponentAssemblies,
                IsHeadless = false,
                Developer = options.Developer,
            });
            options.Start?.Invoke(engine);
            exitCode = Loop(engine, renderer, screenshots, options, settings, signals);
        }
        finally
        {
            // Each step runs whatever the one before it did: the quit moments above all (they save the game).
            Guard(() => Remember(settings), "keeping the window's size");
            // The quit moment and scene teardown release meshes and textures, which needs the GL context alive.
            Guard(() => engine?.Dispose(), "the quit moments");
            if (options.Benchmark is null)
            {
                Guard(() => settings.Save(options.DataFolder), $"saving {WindowSettings.FileName}");
            }

            Guard(renderer.Dispose, "releasing the GPU resources");
            window.Dispose();
        }

        return exitCode;
    }

    /// <summary>Runs one step of closing down; a failure is logged and the next step still runs.</summary>
    private static void Guard(Action step, string what)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Exception(e, what);
        }
    }

    private static int Loop(GameEngine engine, RaylibRenderBackend renderer, ScreenshotWriter screenshots, WindowHostOptions options, WindowSettings settings, StopSignals signals)
    {
        if (options.Benchmark is { } benchmark)
        {
            return Benchmark(engine, renderer, benchmark, options, signals);
        }

        var frames = 0;
        var focused = true;
        // The first frame's time includes window creation; count it as one frame.
        var first = true;
        var shotFrame = Math.Max(1, options.Frames);
        while (!Raylib.WindowShouldClose() && !engine.QuitRequested && !signals.Requested)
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
            var shoot = options.ScreenshotPath is not null && frames >= shotFrame
                && (options.ScreenshotReady?.Invoke() != false || frames >= shotFrame + ScreenshotWaitLimit);
            if (shoot)
            {
                screenshots.Request(options.ScreenshotPath!);
            }

            engine.RunFrame(dt);
            if (shoot)
            {
                return (int)(screenshots.LastScreenshot is not null ? ExitCode.Done : ExitCode.ScreenshotNotWritten);
            }

            if (options.ScreenshotPath is null && options.Frames > 0 && frames >= options.Frames)
            {
                return (int)ExitCode.Done;
            }
        }

        return (int)ExitCode.Done;
    }

    /// <summary>Runs the benchmark; the window's close, Esc or a stop signal end it after the current engine frame.</summary>
    private static int Benchmark(GameEngine engine, RaylibRenderBackend renderer, Action<WindowBenchmarkRun> benchmark, WindowHostOptions options, StopSignals signals)
    {
        Func<bool> stop = () => Raylib.WindowShouldClose() || Raylib.IsKeyDown(KeyboardKey.Escape) || signals.Requested;
        engine.AddSystem(new BenchmarkStop(stop));
        try
        {
            benchmark(new WindowBenchmarkRun(engine, renderer, options.Frames, stop));
        }
        catch (BenchmarkStoppedException)
        {
            Raylib.SetTargetFPS(TargetFps);
            Log.Warning("[Window] The benchmark was stopped before it ended; it has no figures.");
        }

        return (int)ExitCode.Done;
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

        if (TakeF12Press())
        {
            var name = $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png";
            screenshots.Request(Path.Combine(options.DataFolder, name), makeFolder: true);
        }
    }

    /// <summary>
    /// True when F12 went down since the last frame. raylib's EndDrawing saves its own "screenshotNNN.png" into the
    /// working folder (Ctrl+F12: a GIF recording) whenever F12 reads as newly pressed right after it polls the
    /// events, that is when F12 was up before the poll and down after it. So F12 is kept reading as down before every
    /// poll (an automation event sets raylib's key state): the built-in capture never sees a new press, and the press
    /// itself is read from raylib's queue of keys pressed, which the poll fills from the real key events.
    /// </summary>
    private static bool TakeF12Press()
    {
        var pressed = false;
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            pressed |= key == (int)KeyboardKey.F12;
        }

        var hold = new AutomationEvent { Type = AutomationKeyDown };
        unsafe
        {
            hold.Params[0] = (int)KeyboardKey.F12;
        }

        Raylib.PlayAutomationEvent(hold);
        return pressed;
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

        settings.Width = Math.Clamp(Raylib.GetScreenWidth(), WindowSettings.MinimumWidth, WindowSettings.MaximumSize);
        settings.Height = Math.Clamp(Raylib.GetScreenHeight(), WindowSettings.MinimumHeight, WindowSettings.MaximumSize);
        Vector2 position = Raylib.GetWindowPosition();
        settings.X = (int)position.X;
        settings.Y = (int)position.Y;
    }
}

/// <summary>Ends a benchmark at the end of the engine frame in which <c>stop</c> holds.</summary>
internal sealed class BenchmarkStop(Func<bool> stop) : EngineSystem
{
    public override void EndFrame()
    {
        if (stop())
        {
            throw new BenchmarkStoppedException();
        }
    }
}
