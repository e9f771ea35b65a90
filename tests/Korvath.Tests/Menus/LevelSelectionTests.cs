using Korvath.Engine.Objects;
using Korvath.Engine.UI;
using Korvath.Progression;
using Korvath.UI.Menus;
using Xunit;

namespace Korvath.Tests.Menus;

/// <summary>
/// The level selection of the shipped main menu over prepared catalogues: the area grids with their short last rows,
/// the buttons' faces and stars, the header, choosing a level, and the window's open and close.
/// </summary>
public sealed class LevelSelectionTests : IDisposable
{
    private MenuGame? _game;

    public void Dispose() => _game?.Dispose();

    /// <summary>The menu opened on the level selection over 4 areas of 10 levels, the catalogue's progress set by <paramref name="progress"/>.</summary>
    private MenuGame OpenLevels(Action<Level?[]>? progress = null, Action<string>? content = null, int[]? areas = null)
    {
        _game = MenuGame.Open(areas ?? [10, 10, 10, 10], progress,
            data => MenuGame.WritePrefs(data, (MainMenu.PpkMenu, 1), (CoinManager.PpkCoins, 12345)), content);
        _game.Host.Step(30); // the window has slid up
        return _game;
    }

    private static LevelSpawner Spawner(MenuGame game) => game.Get<LevelSpawner>("Menu Canvas/Level Panel/Window/Scroll View/Content");

    private static List<Transform> Buttons(MenuGame game, int area) =>
        [.. Spawner(game).Blocks[area].GetComponentsInChildren<LevelButton>().Select(b => b.Transform)];

    private static float ScreenX(Transform button) => button.GameObject.GetComponent<LevelButton>()!.LevelImage!.ScreenQuad.Center.X;

    // Twelve finished levels with three stars each, and the open thirteenth with a result of 1 that the save holds
    // without its completion: the header counts every result, 37, and the finished levels, 12.
    private static void TwelveFinished(Level?[] levels)
    {
        for (var i = 0; i < 12; i++)
        {
            MenuGame.Finished(levels[i]!, 3);
        }

        levels[12]!.Unlock();
        levels[12]!.Result = 1;
    }

    [Fact]
    public void TenLevelsThreeToARow_TheLastButtonMovesUnderTheMiddleColumn_AndTheHeaderReadsTheCatalogue()
    {
        var game = OpenLevels(TwelveFinished);

        var buttons = Buttons(game, 0);
        Assert.Equal(10, buttons.Count);
        Assert.False(Spawner(game).Blocks[0].GetComponent<GridLayoutGroup>()!.Enabled);
        Assert.Equal(ScreenX(buttons[1]), ScreenX(buttons[9]), 0.01f);
        Assert.True(buttons[9].Position.Y < buttons[6].Position.Y - 100f, "the lone button keeps its own row");
        Assert.Equal(buttons[6].Position.Y, buttons[9].Position.Y + (buttons[3].Position.Y - buttons[6].Position.Y), 0.01f);
        // The buttons of full rows stay where the grid put them: three distinct columns, the middle one centred.
        Assert.True(ScreenX(buttons[0]) < ScreenX(buttons[1]) && ScreenX(buttons[1]) < ScreenX(buttons[2]));
        Assert.Equal(game.Engine.Screen.Width / 2f, ScreenX(buttons[1]), 1f);

        // The list opens at its top: the first area's picture starts at the top of the scroll view.
        var corners = new System.Numerics.Vector3[4];
        game.Get<RectTransform>("Menu Canvas/Level Panel/Window/Scroll View").GetWorldCorners(corners);
        Assert.Equal(corners[1].Y, Spawner(game).Blocks[0].GetComponent<Image>()!.ScreenQuad.TopLeft.Y, 1f);

        Assert.Equal("37", game.Get<Text>("Menu Canvas/Level Panel/Window/Header/Stars/Count").Value);
        Assert.Equal("12/40", game.Get<Text>("Menu Canvas/Level Panel/Window/Header/Levels/Count").Value);
        Assert.Equal("12.3K", game.Get<Text>("Menu Canvas/Level Panel/Window/Header/Coins/Count").Value);
        Assert.True(game.Find("Menu Canvas/Level Panel").ActiveSelf);
        Assert.False(game.Find("Menu Canvas/Shop Panel").ActiveSelf);
    }

    [Theory]
    [InlineData(9, 3, false)] // full rows: nothing moves, the grid keeps placing
    [InlineData(10, 4, true)] // two in the last row: they take the second and third columns
    [InlineData(12, 4, false)]
    public void AShortLastRow_IsCentredOnlyWhenTheGridLeavesOneOrTwoButtonsUnder(int levels, int perRow, bool centred)
    {
        var game = OpenLevels(areas: [levels], content: root => PerRow(root, perRow, levels));

        var buttons = Buttons(game, 0);
        var grid = Spawner(game).Blocks[0].GetComponent<GridLayoutGroup>()!;
        Assert.Equal(!centred, grid.Enabled);
        if (centred)
        {
            Assert.Equal(ScreenX(buttons[1]), ScreenX(buttons[^2]), 0.01f);
            Assert.Equal(ScreenX(buttons[2]), ScreenX(buttons[^1]), 0.01f);
        }
        else
        {
            // The last row starts in the first column, as the grid lays it.
            Assert.Equal(ScreenX(buttons[0]), ScreenX(buttons[levels - perRow]), 0.01f);
        }
    }

    // Levels per row in both the spawner and the area's grid, and the first area's level count.
    private static void PerRow(string root, int perRow, int levels)
    {
        var scene = Path.Combine(root, "scenes", "MainMenu.json");
        File.WriteAllText(scene, File.ReadAllText(scene)
            .Replace("\"_horizontalChildsCount\": 3", $"\"_horizontalChildsCount\": {perRow}", StringComparison.Ordinal)
            .Replace("\"areaIndex\": 1, \"levelsCount\": 10", $"\"areaIndex\": 1, \"levelsCount\": {levels}", StringComparison.Ordinal));
        var area = Path.Combine(root, "templates", "ui", "menus", "LevelArea.json");
        File.WriteAllText(area, File.ReadAllText(area)
            .Replace("\"constraintCount\": 3", $"\"constraintCount\": {perRow}", StringComparison.Ordinal)
            .Replace("\"spacing\": [60, 36]", "\"spacing\": [0, 36]", StringComparison.Ordinal));
    }

    [Fact]
    public void EachButton_ShowsItsLevelsNumberFaceAndStarResult()
    {
        var game = OpenLevels(levels =>
        {
            MenuGame.Finished(levels[0]!, 2);
            MenuGame.Finished(levels[1]!, 0);
            levels[2]!.Unlock();
        });

        var buttons = Buttons(game, 0).Select(t => t.GameObject.GetComponent<LevelButton>()!).ToList();
        string Look(LevelButton b) =>
            $"{b.NumberText!.Value} {b.LevelImage!.Sprite!.Name} {b.NumberText.Color.R:0.00} " +
            string.Concat(b.Stars.Select(s => s.ActiveSelf ? "*" : "-")) + (b.GetComponent<Button>()!.Interactable ? " open" : " shut");
        Assert.Equal("1 level_finished 1.00 -*- open", Look(buttons[0]));
        Assert.Equal("2 level_finished 1.00 --- open", Look(buttons[1]));
        Assert.Equal("3 level_open 0.90 --- open", Look(buttons[2]));
        Assert.Equal("4 level_locked 0.90 --- shut", Look(buttons[3]));
        // Numbers run on through the areas.
        Assert.Equal("11", Buttons(game, 1)[0].GameObject.GetComponent<LevelButton>()!.NumberText!.Value);
    }

    [Fact]
    public void ClickingAnOpenLevel_MakesItCurrentAndNext_AndOpensIt_WhileALockedOneDoesNothing()
    {
        var game = OpenLevels(levels =>
        {
            MenuGame.Finished(levels[0]!, 3);
            levels[1]!.Unlock();
        });
        var buttons = Buttons(game, 0);

        game.Click(buttons[2].GameObject); // locked
        game.Host.Step(3);
        Assert.Equal("MainMenu", game.Engine.Scenes.ActiveScene.Name);
        Assert.Equal("Classic_Level_1_1", LevelCatalog.Of(game.Engine).CurrentLevel.LevelName);

        game.Click(buttons[1].GameObject);
        game.Host.Step(3);
        Assert.Equal("Classic_Level_1_2", game.Engine.Scenes.ActiveScene.Name);
        Assert.Same(LevelCatalog.Of(game.Engine).Levels[1], LevelCatalog.Of(game.Engine).CurrentLevel);
        Assert.Same(LevelCatalog.Of(game.Engine).Levels[1], LevelCatalog.Of(game.Engine).NextLevel);
    }

    [Fact]
    public void AnAreaNamingLevelsTheBuildLacks_GetsLockedButtonsAndOneWarning()
    {
        var game = OpenLevels(areas: [10, 3]);

        var second = Buttons(game, 1);
        Assert.Equal(10, second.Count);
        Assert.All(second.Skip(3), b => Assert.False(b.GameObject.GetComponent<Button>()!.Interactable));
        Assert.Equal("20", second[9].GameObject.GetComponent<LevelButton>()!.NumberText!.Value);
        Assert.Single(game.Host.Log.Warnings, w => w.StartsWith("[LevelSpawner] Area 2 names 7 level(s)", StringComparison.Ordinal));
        Assert.Single(game.Host.Log.Warnings, w => w.StartsWith("[LevelSpawner] Area 3 names 10 level(s)", StringComparison.Ordinal));
    }

    [Fact]
    public void TheCloseButtonAndEsc_SlideTheWindowAway_AndTheMenusButtonOpensItAgain()
    {
        var game = OpenLevels();
        var panel = game.Find("Menu Canvas/Level Panel");
        var window = game.Find("Menu Canvas/Level Panel/Window").Transform;
        Assert.Equal(0f, window.LocalPosition.Y, 0.5f);

        game.Click("Menu Canvas/Level Panel/Window/Header/Close");
        Assert.True(panel.ActiveSelf, "the window slides away first");
        Assert.True(game.Host.RunUntil(() => !panel.ActiveSelf, 60));

        game.Click("Menu Canvas/Home/Levels");
        Assert.True(panel.ActiveSelf);
        game.Host.Step(30);
        Assert.Equal(0f, window.LocalPosition.Y, 0.5f);

        game.Key(Korvath.Engine.Input.Key.Escape);
        Assert.True(game.Host.RunUntil(() => !panel.ActiveSelf, 60));
    }
}
