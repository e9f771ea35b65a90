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

    /// <summary>The name of the first scene loaded after the boot scene (the level played first), or null before.</summary>
    public string? FirstLevel { get; private set; }

    /// <summary>True once the level has loaded, or once it is known that there is none to load: the next frame shows it.</summary>
    public bool LevelShown { get; private set; }

    /// <summary>
    /// Null when <paramref name="level"/> is absent or a level of the build list, else the one-line problem naming
    /// the build list (for a usage error). The boot scene is no level: it is always loaded first and keeps its
    /// objects for the whole run, so loading it again as the level would make them twice.
    /// </summary>
    public static string? CheckLevel(IReadOnlyList<string> scenePaths, string? level)
    {
        if (level is not null && scenePaths.Count > BootBuildIndex && ContentLibrary.SceneNameOf(scenePaths[BootBuildIndex]) == level)
        {
            return $"'{level}' is the boot scene (build index {BootBuildIndex}), which every run loads first; --level names a level: " +
                string.Join(", ", scenePaths.Skip(BootBuildIndex + 1).Select(ContentLibrary.SceneNameOf));
        }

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
        else
        {
            LevelShown = true;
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

        LevelShown = true;
        FirstLevel ??= scene.Name;

        if (_effect is not null && Camera.Main is { } main)
        {
            CameraEffects.Add(main.GameObject, _effect);
        }
    }
}
