/*
 * Checks how the level catalogue is built from the build list, merged with a save, and moved
 * forward by wins, restarts, menu visits and preloads. Build writes a small content folder, Start
 * runs the game over it with an optional save, and Win kills the enemies and waits until the
 * completion is counted. A win picks and preloads the next level, but the scene changes only after
 * ActivateNextLevel, so many tests look at the state in between. Hosts are kept in a list that
 * Dispose clears up, and Levels describes the catalogue of the newest one.
 */
using Korvath.Engine.Objects;
using Korvath.Gameplay;
using Korvath.Progression;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Progression;

/// <summary>
/// The level catalogue in the headless host over a build of boot, menu and four levels (Classic_Level_1_1 to 1_3 and
/// 2_1), started as the game starts: the boot scene, then the level to resume; levels are won by their enemies dying.
/// </summary>
public sealed class LevelProgressionTests : IDisposable
{
    /// <summary>
    /// The order is the build order, so the tests can use catalogue indexes 0 to 3 for these names,
    /// with index 3 as the only level of area 2.
    /// </summary>
    private static readonly string[] FourLevels = ["Classic_Level_1_1", "Classic_Level_1_2", "Classic_Level_1_3", "Classic_Level_2_1"];

    private readonly string _content = Directory.CreateTempSubdirectory("korvath-levels-").FullName;
    /// <summary>
    /// Hosts still to be disposed, newest last, because Levels reads the last one. A test that
    /// disposes a host itself also takes it out of the list.
    /// </summary>
    private readonly List<TestHost> _hosts = [];

    public void Dispose()
    {
        // Hosts go first, since they run over content inside the folder that is deleted
        // afterwards.
        foreach (var host in _hosts)
        {
            host.Dispose();
        }

        Directory.Delete(_content, recursive: true);
    }

    /// <summary>A content folder: boot (game, catalogue, coins), the menu, then one scene per name with two enemies.</summary>
    private string Build(params string[] levels)
    {
        // Numbered by the folders already present, so the first build is build0 and a second in
        // the same test would be build1.
        var root = Path.Combine(_content, $"build{Directory.GetDirectories(_content).Length}");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "layers.json"), "{ \"tags\": [\"Enemy\"] }");
        // The completion delay of 1 keeps wins short; Win has to wait longer than this before it
        // can see the result.
        File.WriteAllText(Path.Combine(root, "scenes", "Boot.json"), """
            { "objects": [
              { "name": "Game", "components": { "GameManager": { "_levelCompletedDelay": 1 } } },
              { "name": "Levels", "components": { "LevelManager": {} } },
              { "name": "Coins", "components": { "CoinManager": { "initialCoins": 100 } } } ] }
            """);
        File.WriteAllText(Path.Combine(root, "scenes", "Menu.json"), "{ \"objects\": [ { \"name\": \"Menu\" } ] }");
        foreach (var level in levels)
        {
            // Each level has exactly two enemies tagged Enemy, and Win reports exactly two deaths,
            // so the two must change together.
            File.WriteAllText(Path.Combine(root, "scenes", level + ".json"), """
                { "objects": [
                  { "name": "Level", "components": { "ScoreHandler": { "_numberOfThrows": 3, "_extraThrows": 1 } } },
                  { "name": "Enemy 1", "tag": "Enemy" }, { "name": "Enemy 2", "tag": "Enemy" } ] }
                """);
        }

        // The position in this list is the build index: Boot is 0, Menu is 1 and the first level
        // is 2, which is where the level ids in the expected strings come from.
        var scenes = new[] { "Boot", "Menu" }.Concat(levels).Select(s => $"\"scenes/{s}.json\"");
        File.WriteAllText(Path.Combine(root, "build-scenes.json"), $"{{ \"scenes\": [{string.Join(", ", scenes)}] }}");
        return root;
    }

    /// <summary>A run of the game over <paramref name="content"/>, with <paramref name="save"/> in its data folder if given.</summary>
    private TestHost Start(string content, byte[]? save = null)
    {
        var t = new TestHost(content);
        _hosts.Add(t);
        if (save is not null)
        {
            // The save has to be in the data folder before the boot scene runs, because that is
            // when the catalogue reads it.
            File.WriteAllBytes(Path.Combine(t.DataFolder, SaveSystem.FileName), save);
        }

        // With a null level the game itself chooses where to start: the saved last level, or the
        // first level when there is no usable one.
        StartupScenes.Begin(t.Engine, level: null, effect: null);
        t.Step(3);
        return t;
    }

    private static string Active(TestHost t) => t.Engine.Scenes.ActiveScene.Name;

    /// <summary>Kills the level's enemies with <paramref name="throwsLeft"/> throws left and waits for the completion work.</summary>
    private static void Win(TestHost t, int throwsLeft)
    {
        // Set directly instead of throwing, because the stars of the win are worked out from the
        // throws left at completion.
        ThrowBudget.Of(t.Engine).Left = throwsLeft;
        // Read before the deaths, so the wait below ends on this win and not on an earlier one.
        // The active scene must be a level whose enemies are still alive.
        var completed = LevelCatalog.Of(t.Engine).LevelCompleted;
        GameManager.Of(t.Engine)!.EnemyIsDead();
        GameManager.Of(t.Engine)!.EnemyIsDead();
        Assert.True(t.RunUntil(() => LevelCatalog.Of(t.Engine).LevelCompleted > completed, 200));
    }

    /// <summary>
    /// Reads the file back from disk, so its levels are separate objects from the catalogue's;
    /// compare them by name or within the same save.
    /// </summary>
    private static SaveData SavedIn(TestHost t) =>
        SaveFileReader.Read(File.ReadAllBytes(Path.Combine(t.DataFolder, SaveSystem.FileName)), out _)!;

    /// <summary>
    /// Writes each level as id:name:number:state, where the state is L or U for the lock, then the
    /// best result, then C if completed. For example, 3:Classic_Level_1_2:2:U2C is an unlocked
    /// level completed with two stars.
    /// </summary>
    private string Levels() => string.Join(" ", LevelCatalog.Of(_hosts[^1].Engine).Levels.Select(l => $"{l!.Id}:{l.LevelName}:{l.LevelNumber}:{(l.Locked ? "L" : "U")}{l.Result}{(l.Completed ? "C" : "")}"));

    [Fact]
    public void AFirstRun_BuildsTheFourLevelCatalogue_StartsInTheFirstLevel_AndItsStartWritesTheSave()
    {
        var t = Start(Build(FourLevels));

        // Ids are build indexes, while level numbers run on across areas, so Classic_Level_2_1 is
        // number 4. Only the first level starts unlocked.
        Assert.Equal("2:Classic_Level_1_1:1:U0 3:Classic_Level_1_2:2:L0 4:Classic_Level_1_3:3:L0 5:Classic_Level_2_1:4:L0", Levels());
        Assert.Equal("Classic_Level_1_1", Active(t));
        Assert.Equal(2, t.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.Contains(t.Log.Warnings, w => w.StartsWith("Save file not found in ", StringComparison.Ordinal));
        // The count is already 1 because starting a level raises it, and the same start writes the
        // save checked below.
        Assert.Equal(1, LevelCatalog.Of(t.Engine).LevelCount);
        var saved = SavedIn(t);
        Assert.Equal(1, saved.LevelCount);
        Assert.Equal("Classic_Level_1_1", saved.LastLevel!.LevelName);
    }

    [Fact]
    public void WinningTheSecondLevelWithTwoThrowsLeft_RecordsTwoStars_UnlocksAndPreloadsTheThird_AndTheNextRunStartsThere()
    {
        var content = Build(FourLevels);
        var t = Start(content);
        // As a level button does (for a level an earlier win unlocked): both records to the level, then its scene.
        LevelCatalog.Of(t.Engine).Levels[1]!.Unlock();
        LevelCatalog.Of(t.Engine).CurrentLevel = LevelCatalog.Of(t.Engine).NextLevel = LevelCatalog.Of(t.Engine).Levels[1]!;
        t.Engine.Scenes.LoadScene("Classic_Level_1_2");
        t.Step(2);

        Win(t, throwsLeft: 2);

        // Two throws left gave level 2 the result 2 and opened level 3. Level 1 stays uncompleted
        // because it was skipped, and level 4 stays locked.
        Assert.Equal("2:Classic_Level_1_1:1:U0 3:Classic_Level_1_2:2:U2C 4:Classic_Level_1_3:3:U0 5:Classic_Level_2_1:4:L0", Levels());
        Assert.Same(LevelCatalog.Of(t.Engine).Levels[2], LevelCatalog.Of(t.Engine).NextLevel);
        Assert.True(LevelManager.Of(t.Engine)!.IsPreloading);
        Assert.Equal("Classic_Level_1_2", Active(t)); // held until released
        var saved = SavedIn(t);
        Assert.Equal("Classic_Level_1_3", saved.LastLevel!.LevelName);
        // Inside a loaded save the last level is the very entry of its level list, not a copy, so
        // changes to one show in the other.
        Assert.Same(saved.Levels[2], saved.LastLevel);
        Assert.Equal(1, saved.LevelCompleted);

        // Far more frames than a switch needs, to show that the preloaded scene really waits for
        // its release.
        t.Step(30);
        Assert.Equal("Classic_Level_1_2", Active(t));
        var switched = 0;
        var probe = new GameObject(t.Engine, "Probe").AddComponent<Probe>();
        // The probe must outlive the level scene, or its listener would go with the scene when the
        // level switches.
        Component.DontDestroyOnLoad(probe);
        probe.Action = () => switched++;
        LevelCatalog.Of(t.Engine).SwitchLevel!.AddListener(probe.Run);
        LevelManager.ActivateNextLevel(t.Engine);
        // The event is raised inside the ActivateNextLevel call; the scene itself changes in a
        // later frame.
        Assert.Equal(1, switched);
        Assert.True(t.RunUntil(() => Active(t) == "Classic_Level_1_3", 5));
        Assert.Same(LevelCatalog.Of(t.Engine).Levels[2], LevelCatalog.Of(t.Engine).CurrentLevel);

        // The next run of the game resumes in the third level, and a win there lands on the catalogue's record.
        var save = File.ReadAllBytes(Path.Combine(t.DataFolder, SaveSystem.FileName));
        t.Dispose();
        // Already disposed, so it leaves the list; the following Start then makes its own host the
        // last one.
        _hosts.Remove(t);
        var next = Start(content, save);
        Assert.Equal("Classic_Level_1_3", Active(next));
        Assert.Same(LevelCatalog.Of(next.Engine).Levels[2], LevelCatalog.Of(next.Engine).CurrentLevel);
        Win(next, throwsLeft: 5);
        // Five throws left are capped at three stars, and they land in the catalogue's own record
        // although this run began from a save.
        Assert.Equal(3, LevelCatalog.Of(next.Engine).Levels[2]!.Result);
        Assert.Equal("Classic_Level_2_1", LevelCatalog.Of(next.Engine).NextLevel.LevelName); // the last of area 1 leads to area 2
        Assert.False(LevelCatalog.Of(next.Engine).NextLevel.Locked);
    }

    /// <summary>
    /// Gives an event a component method to call, with the behaviour set by each test through
    /// Action.
    /// </summary>
    private sealed class Probe : Component
    {
        public Action Action = () => { };

        public void Run() => Action();
    }

    /// <summary>Releases the preload in the frame it started, before the background read has reached 0.9.</summary>
    private sealed class EarlyRelease : Component
    {
        public bool Released;

        /// <summary>
        /// LateUpdate runs after the frame's updates, so it can catch a preload begun in that same
        /// frame. Released limits it to one request.
        /// </summary>
        protected override void LateUpdate()
        {
            if (!Released && LevelManager.Of(Engine)!.IsPreloading)
            {
                Released = true;
                LevelManager.ActivateNextLevel(Engine);
            }
        }
    }

    [Fact]
    public void ActivateNextLevel_BeforeThePreloadIsRead_StaysPending_AndTheSceneSwitchesOnceItIs()
    {
        var t = Start(Build(FourLevels));
        var release = new GameObject(t.Engine, "Release").AddComponent<EarlyRelease>();
        Component.DontDestroyOnLoad(release);

        Win(t, throwsLeft: 1);

        Assert.True(release.Released);
        Assert.Equal("Classic_Level_1_1", Active(t)); // the request came before the read was done
        // No second request is made here: the early one is remembered and acted on when the read
        // is complete.
        Assert.True(t.RunUntil(() => Active(t) == "Classic_Level_1_2", 5));
        // One more frame is needed after the switch before the preload counts as finished.
        t.Step();
        Assert.False(LevelManager.Of(t.Engine)!.IsPreloading);
    }

    [Fact]
    public void WinningTheLastLevel_WrapsToTheFirst_WithLastLevel_AndRaisesThePassCounterOnceEveryLevelCountWasReached()
    {
        var t = Start(Build(FourLevels));
        LevelCatalog.Of(t.Engine).CurrentLevel = LevelCatalog.Of(t.Engine).NextLevel = LevelCatalog.Of(t.Engine).Levels[3]!;
        t.Engine.Scenes.LoadScene("Classic_Level_2_1");
        t.Step(2);
        // Set to 2 so that this win makes 3 completions, one short of the four levels, and the
        // wrap happens without raising the pass counter.
        LevelCatalog.Of(t.Engine).LevelCompleted = 2;

        Win(t, throwsLeft: 0);
        Assert.Equal("Classic_Level_1_1", LevelCatalog.Of(t.Engine).NextLevel.LevelName);
        Assert.Equal(1, LevelCatalog.Of(t.Engine).LevelLoop); // 3 completions of 4 levels: not yet
        Assert.Equal(1, t.Log.Warnings.Count(w => w == "Last level"));
        Assert.True(LevelCatalog.Of(t.Engine).Levels[3]!.Completed);
        // A win with no throws left earns zero stars but still counts as completed, so the result
        // alone does not tell whether a level was won.
        Assert.Equal(0, LevelCatalog.Of(t.Engine).Levels[3]!.Result);

        LevelManager.Restart(t.Engine);
        // Restart undoes the move to the next level that the win made and gives up its preload, so
        // the same level is loaded again.
        Assert.Same(LevelCatalog.Of(t.Engine).CurrentLevel, LevelCatalog.Of(t.Engine).NextLevel);
        Assert.False(LevelManager.Of(t.Engine)!.IsPreloading);
        t.Step(2);
        Assert.Equal("Classic_Level_2_1", Active(t));
        Win(t, throwsLeft: 2);
        // This is the fourth completion, and 4 reaches 1 * 4, so the counter goes from 1 to 2. The
        // next raise would need 2 * 4 = 8.
        Assert.Equal(2, LevelCatalog.Of(t.Engine).LevelLoop);
        Assert.Equal(2, LevelCatalog.Of(t.Engine).Levels[3]!.Result);
        LevelManager.Restart(t.Engine);
        t.Step(2);
        Win(t, throwsLeft: 1); // a replay with fewer throws left keeps the better result
        Assert.Equal(2, LevelCatalog.Of(t.Engine).Levels[3]!.Result);
        Assert.Equal(2, LevelCatalog.Of(t.Engine).LevelLoop); // raised at most once per wrap test, and 5 < 2 * 4
        Assert.Equal((2, 5), (SavedIn(t).LevelLoop, SavedIn(t).LevelCompleted));
    }

    [Fact]
    public void LeavingForTheMenuAfterAWin_MakesTheNextLevelCurrent_RaisesLevelLeave_AndDropsThePreload()
    {
        var t = Start(Build(FourLevels));
        var left = 0;
        var probe = new GameObject(t.Engine, "Probe").AddComponent<Probe>();
        Component.DontDestroyOnLoad(probe);
        probe.Action = () => left++;
        LevelEvents.Of(t.Engine)!.Leave.AddListener(probe.Run);
        Win(t, throwsLeft: 3);
        // Kept before leaving, because the manager lets go of the preload and the test still has
        // to see how it ended.
        var preload = LevelManager.Of(t.Engine)!.PreloadLoad!;
        t.Step(2);
        // A preload that is held back stops at 0.9; the rest happens only on activation.
        Assert.Equal(0.9f, preload.Progress);

        LevelManager.ToMenuScene(t.Engine);
        t.Step(2);
        Assert.True(preload is { IsDone: true, Cancelled: true, Scene: null }); // given up, its read scene let go

        Assert.Equal(1, left);
        Assert.Equal("Menu", Active(t));
        Assert.Equal(1, t.Engine.Scenes.ActiveScene.BuildIndex);
        // The win had made level 2 the next one, and going to the menu makes it current, so play
        // continues from there.
        Assert.Same(LevelCatalog.Of(t.Engine).Levels[1], LevelCatalog.Of(t.Engine).CurrentLevel);
        Assert.False(LevelManager.Of(t.Engine)!.IsPreloading);
        LevelManager.ActivateNextLevel(t.Engine); // a stale preload no longer answers
        t.Step(5);
        Assert.Equal("Menu", Active(t));

        // Quitting in the menu is not leaving a level.
        t.Dispose();
        _hosts.Remove(t);
        Assert.Equal(1, left);
    }

    /// <summary>
    /// Makes a save of unlocked levels with result 1, where completed lists zero-based positions. A
    /// lastLevel that is not among them gets a separate record with id 40. The counters are 10
    /// levels started, 5 completed and loop 3.
    /// </summary>
    private static byte[] SaveOf(int length, string lastLevel, params int[] completed)
    {
        var levels = Enumerable.Range(0, length)
            .Select(i => new Level(i + 2, $"Classic_Level_1_{i + 1}", i + 1, GameMode.Classic, locked: false) { Result = 1, Completed = completed.Contains(i) })
            .ToArray<Level?>();
        var last = Array.Find(levels, l => l!.LevelName == lastLevel) ?? new Level(40, lastLevel, 40, GameMode.Classic, locked: false);
        return SaveFileWriter.ToBytes(new SaveData(levels, last, 10, 5, 3));
    }

    [Fact]
    public void ASavedCatalogue_IsMergedByPosition_LongerOrShorter_AndItsCountersRestored()
    {
        var content = Build(FourLevels);
        Start(content, SaveOf(6, "Classic_Level_1_2", 0, 1, 5));
        // Six saved records meet four levels, so the last two are dropped. The fourth was saved as
        // Classic_Level_1_4 but its state goes to Classic_Level_2_1, because position decides and
        // not the name.
        Assert.Equal("2:Classic_Level_1_1:1:U1C 3:Classic_Level_1_2:2:U1C 4:Classic_Level_1_3:3:U1 5:Classic_Level_2_1:4:U1", Levels());
        // The saved count of 10 is 11 here since resuming a level counts as a start; the other two
        // are restored unchanged.
        Assert.Equal((11, 5, 3), (LevelCatalog.Of(_hosts[^1].Engine).LevelCount, LevelCatalog.Of(_hosts[^1].Engine).LevelCompleted, LevelCatalog.Of(_hosts[^1].Engine).LevelLoop));

        _hosts[0].Dispose();
        _hosts.Clear();
        var t = Start(content, SaveOf(2, "Classic_Level_1_2", 0));
        // With only two saved records, levels 3 and 4 keep their fresh state: locked, without a
        // result.
        Assert.Equal("2:Classic_Level_1_1:1:U1C 3:Classic_Level_1_2:2:U1 4:Classic_Level_1_3:3:L0 5:Classic_Level_2_1:4:L0", Levels());
        Assert.Equal("Classic_Level_1_2", Active(t));
    }

    [Fact]
    public void ASavedLastLevelOutsideTheCatalogue_IsPlayedByName_WhenTheBuildHasIt_ElseTheFirstLevelIs()
    {
        var content = Build(FourLevels);
        // Menu is a scene of the build but no level, so it can be played by name while its record
        // stays outside the catalogue.
        var t = Start(content, SaveOf(4, "Menu"));
        Assert.Equal("Menu", Active(t));
        Assert.Equal("Menu", LevelCatalog.Of(t.Engine).CurrentLevel.LevelName);
        Assert.DoesNotContain(LevelCatalog.Of(t.Engine).CurrentLevel, LevelCatalog.Of(t.Engine).Levels);

        t.Dispose();
        _hosts.Clear();
        t = Start(content, SaveOf(4, "Classic_Level_9_9"));
        Assert.Equal("Classic_Level_1_1", Active(t));
        Assert.Same(LevelCatalog.Of(t.Engine).Levels[0], LevelCatalog.Of(t.Engine).CurrentLevel);
        Assert.Contains(t.Log.Warnings, w => w.Contains("'Classic_Level_9_9', is not in this build", StringComparison.Ordinal));
    }

    /// <summary>
    /// Pairs the scenes after Boot and Menu with a part of the expected error. Indexes count from
    /// 2, so in the second case Extra is 3 and the level after it is 4.
    /// </summary>
    public static TheoryData<string[], string> BrokenBuilds => new()
    {
        { [], "it has no level scene" },
        { ["Classic_Level_1_1", "Extra", "Classic_Level_1_2"], "'Classic_Level_1_2' (build index 4) comes after 'Extra' (build index 3), which is not a level" },
        { ["Classic_Level_1_1", "Classic_Level_A_2"], "'Classic_Level_A_2' (build index 3) is not" },
    };

    [Fact]
    public void ToolScreensAfterTheLevels_AreInTheBuild_ButNoLevels()
    {
        var t = Start(Build([.. FourLevels, "HomeScreenScene", "AutomicRewardInterScene"]));

        Assert.Equal("2:Classic_Level_1_1:1:U0 3:Classic_Level_1_2:2:L0 4:Classic_Level_1_3:3:L0 5:Classic_Level_2_1:4:L0", Levels());
        Assert.Equal("Classic_Level_1_1", Active(t));
        // Two scenes plus four levels put the first tool screen at index 6. Non-level scenes are
        // accepted after the last level, while one between levels is refused.
        Assert.Equal(6, t.Engine.Scenes.GetBuildIndexByName("HomeScreenScene"));
    }

    [Theory]
    [MemberData(nameof(BrokenBuilds))]
    public void ABuildThatBreaksTheLevelLayout_IsRefusedAtStartUp_WithOneError_AndTheGameQuits(string[] levels, string expected)
    {
        // Built without the Start helper, because the test needs the object returned by Begin to
        // check BootFailed.
        var t = new TestHost(Build(levels));
        _hosts.Add(t);
        var startup = StartupScenes.Begin(t.Engine, level: null, effect: null);
        t.Step(3);

        var error = Assert.Single(t.Log.Errors);
        Assert.StartsWith("The level catalogue couldn't be built from build-scenes.json: ", error, StringComparison.Ordinal);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        t.ExpectError("The level catalogue couldn't be built");
        Assert.True(startup.BootFailed);
        Assert.True(t.Engine.QuitRequested);
        // The failure stops the start-up in the boot scene, so no level or menu is opened before
        // the game quits.
        Assert.Equal("Boot", Active(t));
    }

    [Theory]
    [InlineData(5, 3)]
    [InlineData(3, 3)]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    public void Stars_AreTheThrowsLeftClampedToThree_AndOnlyABetterResultReplacesTheBest(int throwsLeft, int stars)
    {
        var level = new Level(2, "Classic_Level_1_1", 1, GameMode.Classic, locked: true);
        // The throws left are held between 0 and 3, so 5 gives 3 and -1 gives 0.
        level.Complete(ScoreHandler.StarsFor(throwsLeft));
        Assert.Equal((stars, true), (level.Result, level.Completed));
        // One throw fewer never earns more: 3 becomes 2 stars and is ignored, while 5 becomes 4
        // and still gives 3. Either way the best result stays.
        level.Complete(ScoreHandler.StarsFor(throwsLeft - 1));
        Assert.Equal(stars, level.Result);
        Assert.True(level.Locked); // completing does not unlock
    }
}
