using System.Collections;
using System.Globalization;
using Enums;
using Korvath.Engine;
using Korvath.Engine.Content;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Engine.Routines;
using Korvath.Engine.Scenes;
using Korvath.Engine.Shared;
using Korvath.Gameplay;

namespace Korvath.Progression;

/// <summary>
/// Which level is played, and in which order. Builds the level catalogue from the build's scene list (index 0 the
/// boot scene, 1 the main menu, 2 and up one scene per level), merges the saved progress, starts the game in the level
/// to resume, and after a win records the stars, finds and unlocks the next level by its name, preloads it with its
/// activation held and saves. Lives on the boot scene for the whole run; its state is class-wide. Main thread.
/// </summary>
public sealed class LevelManager : Component
{
    public const int BootBuildIndex = 0;
    public const int MainMenuBuildIndex = 1;
    public const int FirstLevelBuildIndex = 2;

    private static Level?[] _levels = [];
    private static LevelManager? current;
    private static bool _activateNextScene;
    private static Routine? _preload;
    private static LoadOperation? _preloadLoad;

    public static Level currentLevel = null!;
    public static Level nextLevel = null!;
    public static int levelCount;
    public static int levelLoop = 1;
    public static int levelCompleted;
    public static GameEvent switchLevelEvent = null!;

    /// <summary>
    /// Set by the launcher before the boot scene loads (--level): the scene to open instead of the level to resume. A
    /// level of the catalogue also becomes the current level.
    /// </summary>
    public static string? launchScene;

    static LevelManager() => GameEngine.ClearWhenDisposed(static () =>
    {
        _levels = [];
        current = null;
        _activateNextScene = false;
        _preload = null;
        _preloadLoad = null;
        currentLevel = null!;
        nextLevel = null!;
        levelCount = 0;
        levelLoop = 1;
        levelCompleted = 0;
        switchLevelEvent = null!;
        launchScene = null;
        BuildRefused = false;
    });

    /// <summary>The catalogue, one slot per level scene in build order.</summary>
    public static Level?[] Levels => _levels;

    /// <summary>True when the build's scene list broke the level layout: the error is logged and the game quits.</summary>
    public static bool BuildRefused { get; private set; }

    /// <summary>True while the catalogue's instance lives (from the boot scene on).</summary>
    public static bool HasInstance => current.IsAlive();

    /// <summary>True while the next level's scene is being preloaded (or waits, read, for its release).</summary>
    public static bool IsPreloading => _preload is { IsRunning: true };

    /// <summary>The background load of the next level while it is preloading, else null.</summary>
    internal static LoadOperation? PreloadLoad => IsPreloading ? _preloadLoad : null;

    protected override void Awake()
    {
        if (current.IsAlive() && !ReferenceEquals(current, this))
        {
            Destroy(GameObject);
            return;
        }

        current = this;
        DontDestroyOnLoad(GameObject);
        switchLevelEvent = new GameEvent();

        var names = new List<string>();
        for (var index = FirstLevelBuildIndex; index < Scenes.SceneCountInBuildSettings; index++)
        {
            names.Add(ContentLibrary.SceneNameOf(Scenes.GetScenePathByBuildIndex(index)));
        }

        if (CheckBuild(names) is { } problem)
        {
            // A build whose scene list breaks the level layout cannot be played as intended; better to stop at once
            // than to start half a game.
            BuildRefused = true;
            Log.Error($"The level catalogue couldn't be built from {ContentLibrary.BuildListFile}: {problem}");
            Engine.Quit();
            return;
        }

        _levels = BuildCatalogue(names.GetRange(0, LevelSceneCount(names)));
        currentLevel = _levels[0]!;
        nextLevel = currentLevel;
        if (SaveSystem.LoadData() is { } saved)
        {
            Merge(saved);
        }

        var scene = currentLevel.levelName;
        if (launchScene is not null)
        {
            scene = launchScene;
            if (Find(launchScene) is { } chosen)
            {
                currentLevel = chosen;
                nextLevel = chosen;
            }
        }

        Scenes.LoadScene(scene);
    }

    protected override void Start()
    {
        if (!ReferenceEquals(current, this) || BuildRefused)
        {
            return;
        }

        if (GameManager.levelCompletedEvent is null)
        {
            Log.Warning("[LevelManager] No GameManager has created the level events; wins and level starts are not recorded.");
            return;
        }

        GameManager.levelCompletedEvent.AddListener(OnLevelCompleted);
        GameManager.levelStart.AddListener(OnLevelStart);
    }

    // The completion work waits one frame time, so that it runs after the event and all its listeners.
    private void OnLevelCompleted() => Invoke(nameof(LevelCompleted), Time.DeltaTime);

    private void OnLevelStart()
    {
        levelCount++;
        SaveSystem.SaveData();
    }

    private void LevelCompleted()
    {
        var stars = ScoreHandler.StarsFor(ScoreHandler.curNumberOfThrows);
        currentLevel.Complete(stars);
        var name = currentLevel.levelName;
        levelCompleted++;
        if (ParseName(name) is not var (prefix, area, number))
        {
            // Only a saved level that is no longer in the build can carry such a name.
            nextLevel = FirstLevel();
            Log.Warning($"[LevelManager] '{name}' is not a level name of the form Mode_Level_Area_Number; the first level comes next.");
        }
        else
        {
            var found = Find(prefix + Text(area) + "_" + Text(number + 1)) ?? Find(prefix + Text(area + 1) + "_1");
            if (found is null)
            {
                Log.Warning("Last level");
                found = Find(prefix + "1_1");
                if (levelCompleted >= levelLoop * _levels.Length)
                {
                    levelLoop++;
                }
            }

            if (found is null)
            {
                // The build has no first level of this name: play goes on from the catalogue's first level.
                Log.Warning($"[LevelManager] No level follows '{name}' and there is no '{prefix}1_1'; the first level of the catalogue comes next.");
                found = FirstLevel();
            }

            nextLevel = found;
        }

        nextLevel.Unlock();
        DropPreload(); // a replay won again before its next level was released
        _preload = StartRoutine(LoadScene());
        SaveSystem.SaveData();
    }

    private IEnumerator LoadScene()
    {
        var load = Scenes.LoadSceneAsync(nextLevel.ID);
        load.AllowSceneActivation = false;
        _preloadLoad = load;
        while (!load.IsDone)
        {
            if (load.Progress >= 0.9f && _activateNextScene)
            {
                load.AllowSceneActivation = true;
                _activateNextScene = false;
            }

            yield return null;
        }
    }

    /// <summary>Makes the next level current and releases its preloaded scene (at once if read, else when it is).</summary>
    public static void ActivateNextLevel()
    {
        currentLevel = nextLevel;
        _activateNextScene = true;
        switchLevelEvent.Raise();
    }

    /// <summary>Plays the current level again.</summary>
    public static void Restart()
    {
        GameManager.levelRestart?.Raise();
        nextLevel = currentLevel;
        DropPreload();
        GameEngine.Running.Scenes.LoadScene(GameEngine.Running.Scenes.ActiveScene.Name);
    }

    /// <summary>Leaves for the main-menu scene; after a win the next level becomes current.</summary>
    public static void ToMenuScene()
    {
        GameManager.levelLeave?.Raise();
        currentLevel = nextLevel;
        DropPreload();
        GameEngine.Running.Scenes.LoadScene(MainMenuBuildIndex);
    }

    // A preload left held when another scene is opened directly would otherwise poll for ever and keep its read scene,
    // and a later release request could open that stale level instead of the one preloaded after the next win.
    private static void DropPreload()
    {
        _activateNextScene = false;
        if (current.IsAlive())
        {
            current!.StopRoutine(_preload);
        }

        _preloadLoad?.Cancel();
        _preload = null;
        _preloadLoad = null;
    }

    /// <summary>The catalogue from the level scene names (build index 2 on), by game mode in declaration order.</summary>
    internal static Level?[] BuildCatalogue(IReadOnlyList<string> names)
    {
        var levels = new Level?[names.Count];
        var p = 0;
        foreach (var mode in Enum.GetValues<GameMode>())
        {
            var modeName = mode.ToString();
            var number = 1;
            var locked = !modeName.Contains(nameof(GameMode.Classic), StringComparison.Ordinal);
            foreach (var name in names)
            {
                if (!name.Contains(modeName, StringComparison.Ordinal) || p >= levels.Length)
                {
                    continue;
                }

                levels[p] = new Level(p + FirstLevelBuildIndex, name, number, mode, locked);
                p++;
                number++;
                locked = true;
            }
        }

        return levels;
    }

    /// <summary>
    /// How many of <paramref name="names"/> (the scenes from build index 2 on) are the levels: the leading scenes whose
    /// names name a game mode. Scenes after them that name none are the game's own tool screens (the advertising
    /// service's test screens), reachable by name but never levels.
    /// </summary>
    public static int LevelSceneCount(IReadOnlyList<string> names)
    {
        var count = 0;
        while (count < names.Count && NamesAMode(names[count]))
        {
            count++;
        }

        return count;
    }

    /// <summary>Why <paramref name="names"/> (the scenes from build index 2 on) cannot make a catalogue, or null.</summary>
    internal static string? CheckBuild(IReadOnlyList<string> names)
    {
        var levels = LevelSceneCount(names);
        if (levels == 0)
        {
            return $"it has no level scene: index {BootBuildIndex} is the boot scene, {MainMenuBuildIndex} the main menu, {FirstLevelBuildIndex} and up the levels.";
        }

        // A level after a tool screen would get a build index that is not its catalogue position + 2.
        for (var i = levels; i < names.Count; i++)
        {
            if (NamesAMode(names[i]))
            {
                return $"the levels must follow the main menu without a gap, but '{names[i]}' (build index {i + FirstLevelBuildIndex}) "
                    + $"comes after '{names[levels]}' (build index {levels + FirstLevelBuildIndex}), which is not a level.";
            }
        }

        var bad = names
            .Take(levels)
            .Select((name, i) => (name, index: i + FirstLevelBuildIndex))
            .Where(s => ParseName(s.name) is null)
            .Select(s => $"'{s.name}' (build index {s.index})")
            .ToList();
        // Two scenes of one name never get here: the build list itself refuses them.
        return bad.Count > 0
            ? $"every level scene from build index {FirstLevelBuildIndex} on must be named Mode_Level_Area_Number (Classic_Level_2_3), but {string.Join(", ", bad)} {(bad.Count == 1 ? "is" : "are")} not."
            : null;
    }

    private static bool NamesAMode(string name) =>
        Enum.GetNames<GameMode>().Any(m => name.Contains(m, StringComparison.Ordinal));

    /// <summary>
    /// The name's prefix (without digits and "-", less its last character), area and number, or null when the last two
    /// "_"-separated parts are not decimal numbers.
    /// </summary>
    internal static (string Prefix, int Area, int Number)? ParseName(string name)
    {
        var parts = name.Split('_');
        if (parts.Length < 2
            || !int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var number)
            || !int.TryParse(parts[^2], NumberStyles.None, CultureInfo.InvariantCulture, out var area))
        {
            return null;
        }

        var stripped = string.Concat(name.Where(c => !char.IsAsciiDigit(c) && c != '-'));
        return stripped.Length == 0 ? null : (stripped[..^1], area, number);
    }

    private static void Merge(SaveData saved)
    {
        var count = Math.Min(_levels.Length, saved.levels.Length);
        for (var j = 0; j < count; j++)
        {
            if (_levels[j] is { } level && saved.levels[j] is { } old)
            {
                level.completed = old.completed;
                level.locked = old.locked;
                level.result = old.result;
            }
        }

        if (saved.lastLevel is { } last)
        {
            var resume = Find(last.levelName);
            if (resume is null && GameEngine.Running.Scenes.GetBuildIndexByName(last.levelName) >= 0)
            {
                // A scene of the build outside the catalogue: its saved record is played by its name.
                resume = last;
            }
            else if (resume is null)
            {
                // A level since removed from the build: opening it by name would leave the player in the boot scene.
                Log.Warning($"[LevelManager] The saved level to resume, '{last.levelName}', is not in this build; the game starts in '{currentLevel.levelName}'.");
                resume = currentLevel;
            }

            currentLevel = resume;
            nextLevel = resume;
        }

        levelCount = saved.levelCount;
        levelCompleted = saved.levelCompleted;
        levelLoop = saved.levelLoop;
    }

    private static Level? Find(string name) => Array.Find(_levels, l => l is not null && l.levelName == name);

    private static Level FirstLevel() => Array.Find(_levels, l => l is not null)!;

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
