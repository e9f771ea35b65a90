using System.Numerics;
using Korvath.Ads;
using Korvath.Engine.Ads;
using Korvath.Engine.Input;
using Korvath.Engine.Objects;
using Korvath.Engine.UI;
using Korvath.Gameplay;
using Korvath.Tests.Launcher;
using Korvath.Tests.Support;
using Korvath.Tests.Window;
using Korvath.UI.Menus;
using Xunit;

namespace Korvath.Tests.FirstRun;

/// <summary>
/// A new player's first sessions with the shipped game, in the headless host: the first run starts in the first
/// level, the solver's winning input wins it, NEXT (after its rewarded video) brings the second level, a second start
/// on the same data folder resumes there, and the level selection shows what was won. Also how play goes on after
/// the last level of the build, and NEXT and RESTART with the advertising service off.
/// </summary>
public sealed class FirstRunTests
{
    private const string Filling = "fill=1,latency=0.2,countdown=2";

    /// <summary>The input script the game's own solver (a process of its own) wrote for <paramref name="level"/>.</summary>
    private static InputScript Solved(string folder, string level, string? content = null)
    {
        var output = Path.Combine(folder, "solutions");
        string[] args = ["--solve", level, "--solve-samples", "0", "--solve-out", output, "--data-dir", Path.Combine(folder, "solver-data")];
        var result = GameProcess.Run(content is null ? args : [.. args, "--content-dir", content], timeoutSeconds: 300);
        Assert.True(result.ExitCode == 0, $"the solver failed on {level}: exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        return InputScript.Load(Path.Combine(output, level + ".txt"));
    }

    private static LevelButton[] LevelButtons(FirstRunGame game, int area) =>
        game.SceneObject("Menu Canvas/Level Panel/Window/Scroll View/Content").GetComponent<LevelSpawner>()!
            .Blocks[area].GetComponentsInChildren<LevelButton>().ToArray();

    // What a player sees of a level button: its number, its face, which star display is up, and whether it opens.
    private static string Look(FirstRunGame game, LevelButton b) =>
        $"{b.NumberText!.Value} {b.LevelImage!.Sprite!.Name} " +
        string.Concat(b.Stars.Select(s => s.ActiveSelf && game.Shown(s) ? "*" : "-")) +
        (b.GetComponent<Button>()!.Interactable ? " open" : " shut");

    [Fact]
    public void AFirstRun_StartsInTheFirstLevel_ItsSolutionWinsIt_NextLeadsOn_AndTheNextStartResumesThere()
    {
        using var temp = new TempFolder();
        var script = Solved(temp.Path, "Classic_Level_1_1");
        var data = Path.Combine(temp.Path, "data");

        using (var first = FirstRunGame.Start(data, ["--headless", "--ads", Filling], script))
        {
            Assert.Equal("Classic_Level_1_1", first.ActiveScene);
            Assert.Equal("LEVEL 01", first.HudText("Top/Level Number"));
            Assert.Equal("0", first.HudText("Top/Coins/Amount"));
            var longLived = first.LongLived();
            Assert.All(longLived, c => Assert.True(c.IsAlive()));

            // The solver's presses, drags and releases, from the first frame on, as --replay plays them.
            Assert.True(first.RunUntil(() => first.Wins > 0, script.LastFrame + 120), "the solution did not win the first level");
            var panel = first.HudObject("Level Completed/Panel");
            first.Step(150); // the stars fade in one after the other, the award counts up
            Assert.True(first.Shown(panel), "no level-completed panel");
            Assert.All(first.Hud.WinPanelStarsImages, star => Assert.True(star!.Enabled && first.Shown(star.GameObject)));
            Assert.Equal("+300", first.HudText("Level Completed/Panel/Award/Amount"));
            Assert.Equal("300", first.HudText("Top/Coins/Amount"));

            var reward = RewardVideoAdOperator.Of(first.Engine).RewardVideoPlacementId;
            Assert.True(first.RunUntil(() => first.Ads.Rewarded.IsReady(reward), 120), "the rewarded video never loaded");
            var won = first.Engine.Scenes.ActiveScene;
            first.Click(first.HudObject("Level Completed/Panel/Next"));

            Assert.Equal(AdCardKind.Rewarded, first.Ads.Card?.Kind);
            Assert.True(first.RunUntil(() => !ReferenceEquals(won, first.Engine.Scenes.ActiveScene), 300), "NEXT did not lead on");
            first.CloseTheCard();
            first.Step(5);
            Assert.Null(first.Ads.Card);
            Assert.Equal("Classic_Level_1_2", first.ActiveScene);
            Assert.Equal("LEVEL 02", first.HudText("Top/Level Number"));
            Assert.False(first.Shown(panel));
            Assert.Equal(longLived, first.LongLived());
        }

        // The game started again on the same data folder, with no level named: it resumes where the player got to.
        using var second = FirstRunGame.Start(data, ["--headless", "--ads", Filling]);
        Assert.Equal("Classic_Level_1_2", second.ActiveScene);
        Assert.Equal("LEVEL 02", second.HudText("Top/Level Number"));
        Assert.Equal("300", second.HudText("Top/Coins/Amount"));
        var survivors = second.LongLived();

        // Esc leaves the level for the main menu's level selection.
        second.Key(Key.Escape);
        Assert.True(second.RunUntil(() => second.ActiveScene == "MainMenu", 120), "Esc did not leave for the menu");
        second.Step(40); // the level window has slid up
        Assert.True(second.SceneObject("Menu Canvas/Level Panel").ActiveSelf, "the menu did not open on the level selection");
        Assert.Equal(survivors, second.LongLived()); // the menu brings no second HUD, ads or coins of its own
        Assert.False(second.Shown(second.HudObject("Top")), "the HUD shows over the menu");
        var buttons = LevelButtons(second, 0);
        Assert.Equal(
            ["1 level_finished --* open", "2 level_open --- open", "3 level_locked --- shut"],
            buttons.Take(3).Select(b => Look(second, b)));
        Assert.All(buttons.Skip(3), b => Assert.EndsWith("level_locked --- shut", Look(second, b), StringComparison.Ordinal));
        Assert.Equal("3", second.SceneObject("Menu Canvas/Level Panel/Window/Header/Stars/Count").GetComponent<Text>()!.Value);
        var scenes = second.Engine.Scenes;
        var levels = Enumerable.Range(0, scenes.SceneCountInBuildSettings)
            .Count(i => Path.GetFileName(scenes.GetScenePathByBuildIndex(i)).StartsWith("Classic_Level_", StringComparison.Ordinal));
        Assert.Equal($"1/{levels}", second.SceneObject("Menu Canvas/Level Panel/Window/Header/Levels/Count").GetComponent<Text>()!.Value);
        Assert.Equal("300", second.SceneObject("Menu Canvas/Level Panel/Window/Header/Coins/Count").GetComponent<Text>()!.Value);
    }

    /// <summary>A copy of the shipped content whose build list ends its levels after Classic_Level_1_2.</summary>
    private static string TwoLevelBuild(string folder)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        var root = Path.Combine(folder, "content");
        foreach (var dir in Directory.GetDirectories(shipped, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(root, Path.GetRelativePath(shipped, dir)));
        }

        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(root, Path.GetRelativePath(shipped, file)));
        }

        File.WriteAllText(Path.Combine(root, "build-scenes.json"),
            """{ "scenes": ["scenes/Boot.json", "scenes/MainMenu.json", "scenes/Classic_Level_1_1.json", "scenes/Classic_Level_1_2.json"] }""");
        return root;
    }

    [Fact]
    public void TheLastLevelsNext_WrapsToTheFirstLevel_AndWithAdsOff_NextAndRestartGoOnWithoutACard()
    {
        using var temp = new TempFolder();
        var content = TwoLevelBuild(temp.Path);
        var script = Solved(temp.Path, "Classic_Level_1_2", content);
        using var game = FirstRunGame.Start(Path.Combine(temp.Path, "data"), ["--headless", "--ads", "off", "--level", "Classic_Level_1_2"], script, content);
        Assert.Equal("Classic_Level_1_2", game.ActiveScene);

        Assert.True(game.RunUntil(() => game.Wins > 0, script.LastFrame + 120), "the solution did not win the last level");
        game.Step(30);
        var won = game.Engine.Scenes.ActiveScene;
        game.Click(game.HudObject("Level Completed/Panel/Next"));
        Assert.Null(game.Ads.Card);
        // The level follows a second after the click: no video stands between.
        Assert.True(game.RunUntil(() => !ReferenceEquals(won, game.Engine.Scenes.ActiveScene), 70), "NEXT did not lead on");
        Assert.Null(game.Ads.Card);
        game.Step(2);
        Assert.Equal("Classic_Level_1_1", game.ActiveScene);
        Assert.Equal("LEVEL 01", game.HudText("Top/Level Number"));

        // Every shield thrown into the side wall beside the hero: the level is lost, and RESTART plays it again.
        var throws = ThrowBudget.Of(game.Engine).Left;
        for (var i = 0; i < throws; i++)
        {
            var before = ThrowBudget.Of(game.Engine).Left;
            new Player(game.Host).Press(new Vector3(0, 0, -7.5f))
                .DragTo(new Vector3(-5.5f, 0, -7.5f), frames: 6).Release();
            Assert.True(game.RunUntil(() => ThrowBudget.Of(game.Engine).Left < before, 60), $"throw {i + 1} of {throws} threw nothing");
            game.Step(40); // the hero's throw ends and a new shield is in his hand
        }

        Assert.True(game.RunUntil(() => game.Defeats > 0, 600), "the last shield never ended the level");
        game.Step(30);
        var lost = game.Engine.Scenes.ActiveScene;
        game.Click(game.HudObject("Level Failed/Panel/Restart"));
        Assert.Null(game.Ads.Card);
        Assert.True(game.RunUntil(() => !ReferenceEquals(lost, game.Engine.Scenes.ActiveScene), 70), "RESTART did not play the level again");
        game.Step(2);
        Assert.Null(game.Ads.Card);
        Assert.Equal("Classic_Level_1_1", game.ActiveScene);
        Assert.Equal(throws, ThrowBudget.Of(game.Engine).Left);
        Assert.False(game.Shown(game.HudObject("Level Failed/Panel")));
    }
}
