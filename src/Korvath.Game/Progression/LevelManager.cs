using System.Collections;
using System.Globalization;
using Korvath.Engine;
using Korvath.Engine.Content;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Engine.Routines;
using Korvath.Engine.Scenes;
using Korvath.Engine.Shared;
using Korvath.Foundation;
using Korvath.Gameplay;

namespace Korvath.Progression;

/// <summary>
/// Which level is played, and in which order. Builds the level catalogue from the build's scene list (index 0 the
/// boot scene, 1 the main menu, 2 and up one scene per level), merges the saved progress, starts the game in the level
/// to resume, and after a win records the stars, finds and unlocks the next level by its name, preloads it with its
/// activation held and saves. Lives on the boot scene for the whole run; what it decides is kept in the engine's
/// <see cref="LevelCatalog"/>. Main thread.
/// </summary>
public sealed class LevelManager : Component
{
    public const int BootBuildIndex = 0;
    public const int MainMenuBuildIndex = 1;
    public const int FirstLevelBuildIndex = 2;

    // The next level's background load after a win, held until the player goes on.
    [NonSerialized]
    private bool _activateNextScene;

    [NonSerialized]
    private Routine? _preload;

    [NonSerialized]
    private LoadOperation? _preloadLoad;

    [NonSerialized]
    private LevelCatalog _catalog = null!;

    /// <summary>The registered level manager of <paramref name="engine"/> while it lives (from the boot scene on), else null.</summary>
    public static LevelManager? Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.Live<LevelManager>();
    }

    /// <summary>True while the next level's scene is being preloaded (or waits, read, for its release).</summary>
    public bool IsPreloading => _preload is { IsRunning: true };

    /// <summary>The background load of the next level while it is preloading, else null.</summary>
    internal LoadOperation? PreloadLoad => IsPreloading ? _preloadLoad : null;

    protected override void Awake()
    {
        if (!Engine.Services.Claim(this))
        {
            Destroy(GameObject);
            return;
        }

        _catalog = LevelCatalog.Of(Engine);
        DontDestroyOnLoad(GameObject);
        _catalog.SwitchLevel = new GameEvent();

        var names = new List<string>();
        for (var index = FirstLevelBuildIndex; index < Scenes.SceneCountInBuildSettings; index++)
        {
            names.Add(ContentLibrary.SceneNameOf(Scenes.GetScenePathByBuildIndex(index)));
        }

        if (CheckBuild(names) is { } problem)
        {
            // A build whose scene list breaks the level layout cannot be played as intended; better to stop at once
            // than to start half a game.
            _catalog.BuildRefused = true;
            Log.Error($"The level catalogue couldn't be built from {ContentLibrary.BuildListFile}: {problem}");
            Engine.Quit();
            return;
        }

        _catalog.Levels = BuildCatalogue(names.GetRange(0, LevelSceneCount(names)));
        _catalog.CurrentLevel = _catalog.Levels[0]!;
        _catalog.NextLevel = _catalog.CurrentLevel;
        if (SaveSystem.Of(Engine).LoadData() is { } saved)
        {
            Merge(saved);
        }

        var scene = _catalog.CurrentLevel.LevelName;
        if (_catalog.LaunchScene is { } launchScene)
        {
            scene = launchScene;
            if (Find(launchScene) is { } chosen)
            {
                _catalog.CurrentLevel = chosen;
                _catalog.NextLevel = chosen;
            }
        }

        Scenes.LoadScene(scene);
    }

    protected override void Start()
    {
        if (!ReferenceEquals(Of(Engine), this) || _catalog.BuildRefused)
        {
            return;
        }

        if (LevelEvents.Of(Engine) is not { } events)
        {
            Log.Warning("[LevelManager] No GameManager has created the level events; wins and level starts are not recorded.");
            return;
        }

        events.Completed.AddListener(OnLevelCompleted);
        events.Start.AddListener(OnLevelStart);
    }

    // The completion work waits one frame time, so that it runs after the event and all its listeners.
    private void OnLevelCompleted() => Invoke(nameof(LevelCompleted), Time.DeltaTime);

    private void OnLevelStart()
    {
        _catalog.LevelCount++;
        Save();
    }

    private void LevelCompleted()
    {
        var stars = ScoreHandler.StarsFor(ThrowBudget.Of(Engine).Left);
        var catalog = _catalog;
        catalog.CurrentLevel.Complete(stars);
        var name = catalog.CurrentLevel.LevelName;
        catalog.LevelCompleted++;
        if (ParseName(name) is not var (prefix, area, number))
        {
            // Only a saved level that is no longer in the build can carry such a name.
            catalog.NextLevel = FirstLevel();
            Log.Warning($"[LevelManager] '{name}' is not a level name of the form Mode_Level_Area_Number; the first level comes next.");
        }
        else
        {
            var found = Find(prefix + Text(area) + "_" + Text(number + 1)) ?? Find(prefix + Text(area + 1) + "_1");
            if (found is null)
            {
                Log.Warning("Last level");
                found = Find(prefix + "1_1");
                if (catalog.LevelCompleted >= catalog.LevelLoop * catalog.Levels.Length)
                {
                    catalog.LevelLoop++;
                }
            }

            if (found is null)
            {
                // The build has no first level of this name: play goes on from the catalogue's first level.
                Log.Warning($"[LevelManager] No level follows '{name}' and there is no '{prefix}1_1'; the first level of the catalogue comes next.");
                found = FirstLevel();
            }

            catalog.NextLevel = found;
        }

        catalog.NextLevel.Unlock();
        DropPreload(); // a replay won again before its next level was released
        _preload = StartRoutine(LoadScene());
        Save();
    }

    private void Save() => SaveSystem.Of(Engine).Save(_catalog.ToSaveData());

    private IEnumerator LoadScene()
    {
        var load = Scenes.LoadSceneAsync(_catalog.NextLevel.Id);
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

    /// <summary>
    /// Makes the next level of <paramref name="engine"/>'s game current and releases its preloaded scene (at once if
    /// read, else when it is).
    /// </summary>
    public static void ActivateNextLevel(GameEngine engine)
    {
        var catalog = LevelCatalog.Of(engine);
        catalog.CurrentLevel = catalog.NextLevel;
        if (Of(engine) is { } manager)
        {
            manager._activateNextScene = true;
        }

        catalog.SwitchLevel!.Raise();
    }

    /// <summary>Plays the current level of <paramref name="engine"/>'s game again.</summary>
    public static void Restart(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        LevelEvents.Of(engine)?.Restart.Raise();
        var catalog = LevelCatalog.Of(engine);
        catalog.NextLevel = catalog.CurrentLevel;
        Of(engine)?.DropPreload();
        engine.Scenes.LoadScene(engine.Scenes.ActiveScene.Name);
    }

    /// <summary>Leaves <paramref name="engine"/>'s game for the main-menu scene; after a win the next level becomes current.</summary>
    public static void ToMenuScene(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        LevelEvents.Of(engine)?.Leave.Raise();
        var catalog = LevelCatalog.Of(engine);
        catalog.CurrentLevel = catalog.NextLevel;
        Of(engine)?.DropPreload();
        engine.Scenes.LoadScene(MainMenuBuildIndex);
    }

    // A preload left held when another scene is opened directly would otherwise poll for ever and keep its read scene,
    // and a later release request could open that stale level instead of the one preloaded after the next win.
    private void DropPreload()
    {
        _activateNextScene = false;
        StopRoutine(_preload);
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

    private void Merge(SaveData saved)
    {
        var catalog = _catalog;
        var levels = catalog.Levels;
        var count = Math.Min(levels.Length, saved.Levels.Length);
        for (var j = 0; j < count; j++)
        {
            if (levels[j] is { } level && saved.Levels[j] is { } old)
            {
                level.Completed = old.Completed;
                level.Locked = old.Locked;
                level.Result = old.Result;
            }
        }

        if (saved.LastLevel is { } last)
        {
            var resume = Find(last.LevelName);
            if (resume is null && Scenes.GetBuildIndexByName(last.LevelName) >= 0)
            {
                // A scene of the build outside the catalogue: its saved record is played by its name.
                resume = last;
            }
            else if (resume is null)
            {
                // A level since removed from the build: opening it by name would leave the player in the boot scene.
                Log.Warning($"[LevelManager] The saved level to resume, '{last.LevelName}', is not in this build; the game starts in '{catalog.CurrentLevel.LevelName}'.");
                resume = catalog.CurrentLevel;
            }

            catalog.CurrentLevel = resume;
            catalog.NextLevel = resume;
        }

        catalog.LevelCount = saved.LevelCount;
        catalog.LevelCompleted = saved.LevelCompleted;
        catalog.LevelLoop = saved.LevelLoop;
    }

    private Level? Find(string name) => Array.Find(_catalog.Levels, l => l is not null && l.LevelName == name);

    private Level FirstLevel() => Array.Find(_catalog.Levels, l => l is not null)!;

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
