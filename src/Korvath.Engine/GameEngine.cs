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

    /// <summary>
    /// What runs at the end of the engine's construction, once its facilities exist and before any scene is read, in
    /// order, after the set-ups the component assemblies declare (<see cref="EngineSetUpAttribute"/>).
    /// </summary>
    public IReadOnlyList<Action<GameEngine>> SetUps { get; init; } = [];

    /// <summary>Makes the scene reader; by default the JSON scene-file reader over the content folder.</summary>
    public Func<ContentLibrary, IReadOnlyList<Assembly>, ISceneReader>? SceneReaderFactory { get; init; }
}

/// <summary>
/// The engine: a facade over its named subsystems, and the frame as a named pipeline of stages.
/// It owns every piece of engine state; a component reaches it through its object (<see cref="Component.Engine"/>), and
/// nothing of it is kept anywhere else, so several engines can run side by side in one process (each on its own
/// thread). Everything of one engine runs on the thread that calls <see cref="RunFrame"/>.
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
        Directory.CreateDirectory(options.DataFolder);
        Services = new EngineServices(this);
        Visibility = new Rendering.VisibilityReports(this);
        Graphics = new Rendering.Graphics(this);
        DebugLines = new Rendering.DebugLines(this);
        RenderPipeline = new Rendering.RenderPipeline(this);
        CommandBuffers = new Rendering.CommandBufferPool(this);
        Textures = new Rendering.TextureLibrary(this);
        Resources = new Resources(this);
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
        Physics.Objects = World;
        Physics.Timings = Timings;
        Input = new InputState();
        Gui = new Gui();
        UI = new UISystem(this);
        var assemblies = new List<Assembly> { typeof(GameEngine).Assembly };
        assemblies.AddRange(options.ComponentAssemblies.Where(a => a != typeof(GameEngine).Assembly));
        var files = new SceneFileReader(Content, assemblies, Layers, options.SharedContent, Assets);
        Templates = files.Templates;
        Templates.Engine = this;
        var reader = options.SceneReaderFactory?.Invoke(Content, assemblies) ?? files;
        Scenes = new SceneManager(this, Content, reader, options.IsHeadless);
        // What a level's play brings into physics gets its room as the level opens, not in its first throws and deaths.
        Scenes.SceneLoaded += (scene, _) => Physics.Reserve(scene);
        if (options.IsHeadless)
        {
            // Headless frames are reproducible: the game's random draws (a walker's turn, a sound's pitch) start
            // from the same seed in every engine, so a script plays the same in every process and every attempt.
            Random.InitState(HeadlessRandomSeed);
        }

        _guiPass = RunGuiPass;
        AddSystem(Physics);
        Animation = new Animation.AnimationSystem(Content, Assets);
        AddSystem(Animation);
        VirtualCameras = new Cameras.VirtualCameraSystem(Time);
        AddSystem(VirtualCameras);
        Audio = new AudioSystem(this, options.Audio);
        AddSystem(Audio);
        _inputBackend.Attach(this);
        foreach (var assembly in assemblies)
        {
            foreach (var declared in assembly.GetCustomAttributes<EngineSetUpAttribute>())
            {
                ((IEngineSetUp)Activator.CreateInstance(declared.SetUp)!).SetUp(this);
            }
        }

        foreach (var setUp in options.SetUps)
        {
            setUp(this);
        }
    }

    /// <summary>What the game holds once per engine (its services and its once-only components), found by type.</summary>
    public EngineServices Services { get; }

    public GameClock Time { get; }

    /// <summary>The random draws of this engine's game (a walker's turn, a sound's pitch); seeded in a headless engine.</summary>
    public Shared.EngineRandom Random { get; } = new();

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

    /// <summary>Full-screen copies, pictures of a camera, the global shader values.</summary>
    public Rendering.Graphics Graphics { get; }

    /// <summary>Lines drawn for a while to show what the game sees (aims, rays).</summary>
    public Rendering.DebugLines DebugLines { get; }

    /// <summary>The render features and the passes they add to a camera's frame.</summary>
    public Rendering.RenderPipeline RenderPipeline { get; }

    /// <summary>Command lists handed out to the render passes and taken back.</summary>
    public Rendering.CommandBufferPool CommandBuffers { get; }

    /// <summary>Textures made by the game's generators, found by name.</summary>
    public Rendering.TextureLibrary Textures { get; }

    /// <summary>What turns the asset names in content files (clips, controllers, sprites) into this engine's assets.</summary>
    public AssetResolvers Assets { get; } = new();

    /// <summary>Texts of the content's resources folder.</summary>
    public Resources Resources { get; }

    /// <summary>The renderers' "became visible / invisible" moments, worked out after each frame is drawn.</summary>
    public Rendering.VisibilityReports Visibility { get; }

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
        Services.Clear();
        _disposed = true;
    }
}
