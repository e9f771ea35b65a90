using Korvath.Effects;
using Korvath.Engine;
using Korvath.Engine.Cameras;
using Korvath.Engine.Content;
using Korvath.Engine.Scenes;
using Korvath.Progression;

namespace Korvath;

/// <summary>
/// How every host starts the game: the boot scene (build index 0) loads in frame 1; its level catalogue
/// (<see cref="LevelManager"/>) then opens the level to resume, or the scene --level names, at the end of frame 2. A
/// boot scene without a catalogue (test builds) gets the same from here: the --level scene, else the first level of
/// the build list (build index 2). With --effect, the main camera of every level loaded afterwards gets the image
/// effect. Main thread.
/// </summary>
internal sealed class StartupScenes : EngineSystem
{
    public const int BootBuildIndex = 0;
    public const int FirstLevelBuildIndex = LevelManager.FirstLevelBuildIndex;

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

    /// <summary>
    /// The boot scene did not load in frame 1, or its level catalogue refused the build list (the log says why); the
    /// game has been asked to quit. <see cref="Failure"/> names which.
    /// </summary>
    public bool BootFailed { get; private set; }

    /// <summary>The name of the first scene loaded after the boot scene (the level played first), or null before.</summary>
    public string? FirstLevel { get; private set; }

    /// <summary>When <see cref="BootFailed"/>, what failed, as the start of a sentence.</summary>
    public string Failure { get; private set; } = "The boot scene couldn't be loaded";

    /// <summary>True once the level has loaded, or once it is known that there is none to load: the next frame shows it.</summary>
    public bool LevelShown { get; private set; }

    /// <summary>
    /// Null when <paramref name="level"/> is absent or a level of the build list, else the one-line problem naming
    /// the build list and <paramref name="flag"/>, the option that named it (for a usage error). The boot scene is no
    /// level: it is always loaded first and keeps its objects for the whole run, so loading it again as the level would
    /// make them twice.
    /// </summary>
    public static string? CheckLevel(IReadOnlyList<string> scenePaths, string? level, string flag)
    {
        // --level names a level, --scene a scene: the player reads back the word of the option they typed.
        var noun = flag.TrimStart('-');
        if (level is not null && scenePaths.Count > BootBuildIndex && ContentLibrary.SceneNameOf(scenePaths[BootBuildIndex]) == level)
        {
            return $"'{level}' is the boot scene (build index {BootBuildIndex}), which every run loads first; {flag} names a {noun}: " +
                string.Join(", ", scenePaths.Skip(BootBuildIndex + 1).Select(ContentLibrary.SceneNameOf));
        }

        if (level is null || scenePaths.Any(p => ContentLibrary.SceneNameOf(p) == level))
        {
            return null;
        }

        var given = flag == LaunchFlags.Level.Name ? "" : $" for {flag}";
        return $"unknown {noun} '{level}'{given}: the build scene list has {string.Join(", ", scenePaths.Select(ContentLibrary.SceneNameOf))}";
    }

    /// <summary>Requests the boot scene and takes part in the frames that follow; call before the first frame.</summary>
    public static StartupScenes Begin(GameEngine engine, string? level, string? effect)
    {
        // Levels may carry weather, so the effects' overlay textures are there whether or not --effect is given.
        EffectTextures.RegisterAll(engine);
        var startup = new StartupScenes(engine, level, effect);
        LevelCatalog.Of(engine).LaunchScene = level;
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
        if (LevelCatalog.Of(_engine).BuildRefused)
        {
            BootFailed = true;
            Failure = "The build's level list was refused";
            _engine.Quit();
            return;
        }

        if (LevelManager.Of(_engine) is not null)
        {
            // The catalogue has asked for its scene while the boot scene opened.
            return;
        }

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

        if (_effect is not null && _engine.Rendering.MainCamera is { } main)
        {
            CameraEffects.Add(main.GameObject, _effect);
        }
    }
}
