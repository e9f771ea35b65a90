using System.Reflection;
using Korvath.Engine.Input;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Hosting;

/// <summary>
/// Runs the real frame loop without a window: a fixed clock (1/60 s per frame unless told), a renderer that
/// draws nothing and input from a script. Deterministic: the same scene and script give the same frames.
/// </summary>
public sealed class HeadlessHost : IHost
{
    public HeadlessHost(string contentRoot, string dataFolder, IEnumerable<Assembly>? componentAssemblies = null,
        double frameTime = 1.0 / 60.0, ScriptedInput? input = null, NullRenderBackend? renderer = null, bool developer = false,
        Content.ContentCache? sharedContent = null)
    {
        if (!(frameTime > 0) || !double.IsFinite(frameTime))
        {
            throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "A frame lasts more than 0 s.");
        }

        FrameTime = frameTime;
        Input = input ?? new ScriptedInput();
        Renderer = renderer ?? new NullRenderBackend();
        Engine = new GameEngine(new EngineOptions
        {
            ContentRoot = contentRoot,
            DataFolder = dataFolder,
            Renderer = Renderer,
            Input = Input,
            ComponentAssemblies = componentAssemblies?.ToArray() ?? [],
            IsHeadless = true,
            Developer = developer,
            SharedContent = sharedContent,
        });
    }

    public GameEngine Engine { get; }

    /// <summary>The script the game's input comes from (through the engine's overlays, as in the window).</summary>
    public ScriptedInput Input { get; }

    public NullRenderBackend Renderer { get; }

    IRenderBackend IHost.Renderer => Renderer;

    IInputBackend IHost.InputBackend => Input;

    /// <summary>Real seconds each frame lasts.</summary>
    public double FrameTime { get; set; }

    /// <summary>Frames run by this host.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Runs <paramref name="frames"/> frames, or fewer when the game asks to quit.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames && !Engine.QuitRequested; i++)
        {
            Engine.RunFrame(FrameTime);
            FramesRun++;
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            if (Engine.QuitRequested)
            {
                return false;
            }

            Step();
        }

        return condition();
    }

    /// <summary>Loads a scene of the build list and runs the frame that carries the load out.</summary>
    public void LoadScene(string name)
    {
        Engine.Scenes.LoadScene(name);
        Step();
    }

    /// <summary>Creates an empty object in the active scene (tests).</summary>
    public GameObject CreateObject(string name = "GameObject") => new(Engine, name);

    public void Dispose() => Engine.Dispose();
}
