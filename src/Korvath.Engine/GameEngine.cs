using System.Reflection;
using Korvath.Engine.Audio;
using Korvath.Engine.Content;
using Korvath.Engine.Hosting;
using Korvath.Engine.Input;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Engine.Routines;
using Korvath.Engine.Scenes;
using Korvath.Engine.Timing;
using Korvath.Engine.UI;

namespace Korvath.Engine;

/// <summary>What an engine is made of: its content, its data folder and the host's backends.</summary>
public sealed class EngineOptions
{
    /// <summary>The content folder (scenes, templates, shaders, sound recipes).</summary>
    public required string ContentRoot { get; init; }

    /// <summary>The persistent data folder; created if missing.</summary>
    public required string DataFolder { get; init; }

    public IRenderBackend Renderer { get; init; } = new NullRenderBackend();

    public IInputBackend Input { get; init; } = new NullInput();

    /// <summary>What makes sound; silent by default (clip time is still kept).</summary>
    public IAudioBackend Audio { get; init; } = new SilentAudioBackend();

    /// <summary>Assemblies whose component classes scene files may name (the engine's own is always included).</summary>
    public IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = [];

    /// <summary>
    /// True under the headless host: besides having no window, background scene reads then finish within the frame
    /// that started them and the shared random generator starts from a fixed seed, so that runs are reproducible
    /// frame for frame.
    /// </summary>
    public bool IsHeadless { get; init; } = true;

    /// <summary>The developer tools are on (<see cref="AppInfo.IsDeveloper"/>).</summary>
    public bool Developer { get; init; }

    /// <summary>Things made from content that this engine may share with others over the same content (none: it makes its own).</summary>
    public ContentCache? SharedContent { get; init; }

    /// <summary>Makes the scene reader; by default the JSON scene-file reader over the content folder.</summary>
    public Func<ContentLibrary, IReadOnlyList<Assembly>, ISceneReader>? SceneReaderFactory { get; init; }
}

/// <summary>
/// The engine: a facade over its named subsystems, and the frame as a named pipeline of stages.
/// One engine runs at a time in a process (<see cref="Current"/>, or <see cref="Running"/> where one is needed); it owns
/// every piece of engine state, and the class-wide calls of the engine and the game forward to it. Everything runs
/// on the thread that calls <see cref="RunFrame"/>.
/// </summary>
public sealed class GameEngine : IDisposable
{
    /// <summary>The seed the shared random generator starts from in a headless engine.</summary>
    public const int HeadlessRandomSeed = 1;

    private readonly List<EngineSystem> _systems = [];
    private readonly InputSnapshot _snapshot = new();
    private readonly IInputBackend _inputBackend;
    private readonly Action _guiPass;
    private bool _disposed;

    public GameEngine(EngineOptions options)
    {
        if (Current is not null)
        {
            throw new InvalidOperationException("Another engine is still running in this process; dispose it first.");
        }

        Directory.CreateDirectory(options.DataFolder);
        Content = new ContentLibrary(options.ContentRoot);
        SharedContent = options.SharedContent;
        Layers = LayerTable.Load(Content);
        Physics = new PhysicsWorld(LayerCollisionMatrix.Load(Content, Layers));
        Renderer = options.Renderer;
        _inputBackend = options.Input;
        Application = new AppInfo(options.DataFolder, options.IsHeadless, options.Developer);
        Screen = new ScreenInfo(options.Renderer);
        Time = new GameClock();
        Invokes = new DelayedCalls(Time);
        Routines = new RoutineRunner(Time);
        World = new ObjectWorld(this);
        Input = new InputState();
        Gui = new Gui();
        UI = new UISystem(this);
        var assemblies = new List<Assembly> { typeof(GameEngine).Assembly };
        assemblies.AddRange(options.ComponentAssemblies.Where(a => a != typeof(GameEngine).Assembly));
        var files = new SceneFileReader(Content, assemblies, Layers, options.SharedContent);
        Templates = files.Templates;
        var reader = options.SceneReaderFactory?.Invoke(Content, assemblies) ?? files;
        Scenes = new SceneManager(this, Content, reader, options.IsHeadless);
        // What a level's play brings into physics gets its room as the level opens, not in its first throws and deaths.
        Scenes.SceneLoaded += (scene, _) => Physics.Reserve(scene);
        if (options.IsHeadless)
        {
            // Headless frames are reproducible: the game's random draws (a walker's turn, a sound's pitch) start
            // from the same seed in every engine, so a script plays the same in every process and every attempt.
            Shared.EngineRandom.InitState(HeadlessRandomSeed);
        }

        _guiPass = RunGuiPass;
        AddSystem(Physics);
        Animation = new Animation.AnimationSystem(Content);
        AddSystem(Animation);
        VirtualCameras = new Cameras.VirtualCameraSystem(Time);
        AddSystem(VirtualCameras);
        Audio = new AudioSystem(this, options.Audio);
        AddSystem(Audio);
        Current = this;
        Action<GameEngine>[] setUps;
        lock (SetUps)
        {
            setUps = [.. SetUps];
        }

        foreach (var setUp in setUps)
        {
            setUp(this);
        }
    }

    private static readonly List<Action> ClassStateClearings = [];
    private static readonly List<Action<GameEngine>> SetUps = [];

    /// <summary>
    /// Registers a set-up that every engine made from now on runs at the end of its construction, once its facilities
    /// exist and before any scene is read (the game's own sprites, which scene files name). Registering the same
    /// set-up again does nothing. Any thread; the set-up itself runs on the thread that makes the engine.
    /// </summary>
    public static void SetUpEach(Action<GameEngine> setUp)
    {
        ArgumentNullException.ThrowIfNull(setUp);
        lock (SetUps)
        {
            if (!SetUps.Contains(setUp))
            {
                SetUps.Add(setUp);
            }
        }
    }

    /// <summary>The running engine, or null before one is made and after it is disposed.</summary>
    public static GameEngine? Current { get; private set; }

    /// <summary>
    /// The running engine, for the class-wide calls of the engine and the game (<c>Camera.Main</c>,
    /// <c>Physics.Raycast</c>, <c>Resources.Load</c>, ...); main thread. Throws when no engine is running.
    /// </summary>
    public static GameEngine Running =>
        Current ?? throw new InvalidOperationException("No engine is running: make a GameEngine (or a host) before calling on it.");

    /// <summary>
    /// Registers the clearing of class-wide state that belongs to one run (a "current" instance, events and their
    /// listeners). Every engine calls each registered clearing once when it is disposed, after its scenes are closed,
    /// so the next engine in the process starts as a fresh process would. Registering the same clearing again does
    /// nothing. Any thread (a class's static constructor is a good place).
    /// </summary>
    public static void ClearWhenDisposed(Action clear)
    {
        ArgumentNullException.ThrowIfNull(clear);
        lock (ClassStateClearings)
        {
            if (!ClassStateClearings.Contains(clear))
            {
                ClassStateClearings.Add(clear);
            }
        }
    }

    public GameClock Time { get; }

    public SceneManager Scenes { get; }

    public InputState Input { get; }

    public ObjectWorld World { get; }

    public DelayedCalls Invokes { get; }

    public RoutineRunner Routines { get; }

    public ContentLibrary Content { get; }

    /// <summary>What this engine shares with other engines over the same content, if anything (<see cref="EngineOptions.SharedContent"/>).</summary>
    public ContentCache? SharedContent { get; }

    /// <summary>The content's templates as live object trees outside every scene; main thread.</summary>
    public TemplateLibrary Templates { get; }

    /// <summary>Layer names and tags of the content.</summary>
    public LayerTable Layers { get; }

    public Gui Gui { get; }

    /// <summary>Canvases, sprites, Esc and Enter; places and routes the user interface in the UI stage of the frame.</summary>
    public UISystem UI { get; }

    /// <summary>Rigid bodies, colliders, contact reports and queries; steps inside the physics stage of the frame.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Animators, controllers and clips; evaluates in the animation stage of the frame.</summary>
    public Animation.AnimationSystem Animation { get; }

    /// <summary>Virtual cameras and the brains that blend between them; evaluates after the late moment, before drawing.</summary>
    public Cameras.VirtualCameraSystem VirtualCameras { get; }

    /// <summary>Sound sources, mixer groups and the audio backend; keeps clip time at the end of each frame.</summary>
    public AudioSystem Audio { get; }

    public ScreenInfo Screen { get; }

    /// <summary>What is laid over the whole game and takes its input while shown (an ad's card); drawn by the window backend.</summary>
    public Overlays.EngineOverlays Overlays { get; } = new();

    public AppInfo Application { get; }

    /// <summary>The drawing device: draws the frame, makes full-screen copies. Headless, a null device.</summary>
    public IRenderBackend Renderer { get; }

    /// <summary>Cameras, renderers, lights, debug lines, render features, shaders, named textures and global shader values.</summary>
    public Rendering.RenderWorld Rendering { get; } = new();

    public FrameTimings Timings { get; } = new();

    /// <summary>The renderers' "became visible / invisible" moments, worked out after each frame is drawn.</summary>
    public Rendering.VisibilityReports Visibility { get; } = new();

    /// <summary>Set by <see cref="Quit"/> or by the host when the window is closed; the host ends the loop.</summary>
    public bool QuitRequested { get; private set; }

    public void AddSystem(EngineSystem system) => _systems.Add(system);

    /// <summary>The first system of type <typeparamref name="T"/>, or null. Hosts ask every frame: no allocation.</summary>
    public T? GetSystem<T>() where T : EngineSystem
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            if (_systems[i] is T system)
            {
                return system;
            }
        }

        return null;
    }

    /// <summary>Asks the host to end the game after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Runs one frame that lasted <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void RunFrame(double realDeltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);

        Timings.BeginFrame();
        using (Timings.Measure(FrameStage.Input))
        {
            Time.BeginFrame(realDeltaSeconds);
            _inputBackend.Poll(Time.FrameCount, _snapshot);
            // While an overlay (an ad's card) is on screen it takes the input and the game gets none.
            Overlays.Filter(_snapshot, Screen);
            Input.Apply(_snapshot);
        }

        using (Timings.Measure(FrameStage.Start))
        {
            World.RunStarts();
        }

        using (Timings.Measure(FrameStage.Physics))
        {
            RunPhysicsSteps();
        }

        using (Timings.Measure(FrameStage.Update))
        {
            World.RunUpdate();
            Invokes.RunDue();
            Routines.ResumeFrame();
        }

        using (Timings.Measure(FrameStage.Animation))
        {
            for (var i = 0; i < _systems.Count; i++)
            {
                _systems[i].Animate(Time.FrameDeltaTime);
            }
        }

        using (Timings.Measure(FrameStage.LateUpdate))
        {
            World.RunLateUpdate();
            for (var i = 0; i < _systems.Count; i++)
            {
                _systems[i].LateFrame();
            }
        }

        using (Timings.Measure(FrameStage.UI))
        {
            UI.RunStage();
        }

        using (Timings.Measure(FrameStage.Render))
        {
            Renderer.Render(this, _guiPass);
            Visibility.Update();
        }

        using (Timings.Measure(FrameStage.EndOfFrame))
        {
            Routines.ResumeEndOfFrame();
        }

        using (Timings.Measure(FrameStage.Cleanup))
        {
            World.EndOfFrame();
            Scenes.ProcessLoads();
            Routines.Compact();
            World.Compact();
            for (var i = 0; i < _systems.Count; i++)
            {
                _systems[i].EndFrame();
            }
        }

        Timings.EndFrame();
    }

    private void RunPhysicsSteps()
    {
        while (Time.TryBeginFixedStep())
        {
            World.RunFixedUpdate();
            for (var i = 0; i < _systems.Count; i++)
            {
                if (ReferenceEquals(_systems[i], Physics))
                {
                    using (new FrameTimings.PhysicsScope(Timings.CountBytes ? Timings : null))
                    {
                        Physics.PhysicsStep(Time.FixedDeltaTime);
                    }

                    continue;
                }

                _systems[i].PhysicsStep(Time.FixedDeltaTime);
            }

            Routines.ResumeAfterFixedStep();
            Time.EndFixedStep();
        }
    }

    private void RunGuiPass()
    {
        Gui.BeginPass();
        World.RunGui();
    }

    /// <summary>
    /// Ends the game: the quit moment of every live component, then every object of every scene is destroyed, the
    /// systems shut down, the render state is released and the class-wide clearings run. Safe to call more than once.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        World.Broadcast(static c => c.OnApplicationQuit(), nameof(Component.OnApplicationQuit));
        Scenes.CloseAll();
        foreach (var system in _systems)
        {
            system.Shutdown();
        }

        Rendering.Release();
        UI.Shutdown();
        Shared.EngineRandom.Unseed();
        _disposed = true;
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }

        Action[] clearings;
        lock (ClassStateClearings)
        {
            clearings = [.. ClassStateClearings];
        }

        foreach (var clear in clearings)
        {
            clear();
        }
    }
}
