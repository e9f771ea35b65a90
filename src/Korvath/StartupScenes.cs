using Korvath.Effects;
using Korvath.Engine;
using Korvath.Engine.Cameras;
using Korvath.Engine.Content;
using Korvath.Engine.Scenes;

namespace Korvath;

/// <summary>
/// How every host starts the game: the boot scene (build index 0) loads in frame 1; at the end of frame 1, once the
/// boot objects exist, the level is requested (the one --level names, else the first level of the build list, build
/// index 1) and it loads at the end of frame 2. Until the level catalogue decides which level to resume, that is
/// all. With --effect, the main camera of every level loaded afterwards gets the image effect. Main thread.
/// </summary>
internal sealed class StartupScenes : EngineSystem
{
    public const int BootBuildIndex = 0;
    public const int FirstLevelBuildIndex = 1;

    private readonly GameEngine _engine;
    private readonly string? _level;
    private readonly string? _effect;
    private bool _levelRequested;

    private StartupScenes(GameEngine engine, string? level, string? effect)
    {
        _engine = engine;
        _level = level;
        _effect = effect;
    }

    /// <summary>True once the boot scene has loaded.</summary>
    public bool BootLoaded { get; private set; }

    /// <summary>The boot scene did not load in frame 1 (the log says why); the game has been asked to quit.</summary>
    public bool BootFailed { get; private set; }

    /// <summary>
    /// Null when <paramref name="level"/> is absent or a scene of the build list, else the one-line problem naming
    /// the build list (for a usage error).
    /// </summary>
    public static string? CheckLevel(IReadOnlyList<string> scenePaths, string? level)
    {
        if (level is null || scenePaths.Any(p => ContentLibrary.SceneNameOf(p) == level))
        {
            return null;
        }

        return $"unknown level '{level}': the build scene list has {string.Join(", ", scenePaths.Select(ContentLibrary.SceneNameOf))}";
    }

    /// <summary>Requests the boot scene and takes part in the frames that follow; call before the first frame.</summary>
    public static StartupScenes Begin(GameEngine engine, string? level, string? effect)
    {
        // Levels may carry weather, so the effects' overlay textures are there whether or not --effect is given.
        EffectTextures.RegisterAll();
        var startup = new StartupScenes(engine, level, effect);
        engine.Scenes.SceneLoaded += startup.OnSceneLoaded;
        engine.AddSystem(startup);
        engine.Scenes.LoadScene(BootBuildIndex);
        return startup;
    }

    public override void EndFrame()
    {
        if (_levelRequested || BootFailed)
        {
            return;
        }

        if (!BootLoaded)
        {
            // Without the boot objects nothing of the game can run; a window would only show an empty picture.
            BootFailed = true;
            _engine.Quit();
            return;
        }

        _levelRequested = true;
        if (_level is not null)
        {
            _engine.Scenes.LoadScene(_level);
        }
        else if (_engine.Scenes.SceneCountInBuildSettings > FirstLevelBuildIndex)
        {
            _engine.Scenes.LoadScene(FirstLevelBuildIndex);
        }
    }

    public override void Shutdown() => _engine.Scenes.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        if (scene.BuildIndex == BootBuildIndex)
        {
            BootLoaded = true;
            return;
        }

        if (_effect is not null && Camera.Main is { } main)
        {
            CameraEffects.Add(main.GameObject, _effect);
        }
    }
}
