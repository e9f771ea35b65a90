using System.Numerics;
using Korvath.Engine.Input;
using Korvath.Engine.Objects;
using Korvath.Engine.UI;
using Korvath.Foundation;
using Korvath.Gameplay;
using Korvath.Progression;
using Korvath.UI;
using Xunit;

namespace Korvath.Tests.Hud;

/// <summary>The level-completed and level-failed panels of the first level: stars, the coin award, confetti, Enter and Esc.</summary>
public sealed class ResultPanelTests : IDisposable
{
    private readonly HudGame _g = new();

    public void Dispose() => _g.Dispose();

    private CanvasGroup Completed => _g.HudPart<CanvasGroup>("Level Completed");

    private CanvasGroup Failed => _g.HudPart<CanvasGroup>("Level Failed");

    private Text Award => _g.HudPart<Text>("Level Completed/Panel/Award/Amount");

    private Image Star(int i) => _g.HudPart<Image>($"Level Completed/Panel/Stars/Star {i + 1}/Gold");

    private static bool Shown(CanvasGroup g) => g is { Alpha: 1f, Interactable: true, BlocksRaycasts: true };

    private static bool Hidden(CanvasGroup g) => g is { Alpha: 0f, Interactable: false, BlocksRaycasts: false };

    private bool ConfettiBurst => _g.Hud.GetComponentsInChildren<Confetti>().Length > 0;

    [Theory]
    [InlineData(2, 0, 2, 200)]  // two stars over none: 2 x 100
    [InlineData(3, 1, 3, 200)]  // improving from one star to three pays for two
    [InlineData(3, 3, 3, 0)]    // a three-star level again pays nothing
    [InlineData(0, 0, 0, 0)]    // won with the last throw: no star, confetti all the same
    [InlineData(5, 0, 3, 300)]  // more than three throws left still gives three stars
    public void AWin_PaysForTheStarsGainedAtOnce_FadesThemIn_AndCountsTheAwardUpToItsExactText(int throwsLeft, int best, int stars, int award)
    {
        LevelCatalog.Of(_g.T.Engine).CurrentLevel.Result = best;
        var coins = CoinManager.Of(_g.T.Engine)!;
        var before = coins.Coins;
        var balanceAtTheWin = -1;
        LevelEvents.Of(_g.T.Engine)!.Completed.AddListener(() => balanceAtTheWin = coins.Coins);

        _g.Win(throwsLeft);

        // The balance is raised while the completion is announced; the panel only shows it.
        Assert.Equal(before + award, balanceAtTheWin);
        Assert.True(Shown(Completed));
        Assert.True(Hidden(Failed));
        var texts = new List<string>();
        var confetti = false;
        for (var frame = 0; frame < 150; frame++)
        {
            _g.T.Step();
            confetti |= ConfettiBurst;
            if (texts.Count == 0 || texts[^1] != Award.Value)
            {
                texts.Add(Award.Value);
            }
        }

        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(i < stars, Star(i).Enabled);
            Assert.Equal(i < stars ? 1f : 0f, Star(i).Color.A);
        }

        Assert.True(confetti, "no confetti"); // on every win, whatever the stars
        Assert.Equal(award > 0 ? 1f : 0f, _g.HudPart<CanvasGroup>("Level Completed/Panel/Award").Alpha);
        if (award > 0)
        {
            Assert.Equal("+" + award, texts[^1]);
            var counted = texts.Where(t => t.Length > 0).Select(t => int.Parse(t[1..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(counted.Order(), counted);
            Assert.True(counted.Count > 30, $"the count jumped: {string.Join(" ", texts)}");
        }
        else
        {
            Assert.Equal("", Award.Value);
        }

        Assert.Equal((before + award).ToString(System.Globalization.CultureInfo.InvariantCulture), _g.HudPart<Text>("Top/Coins/Amount").Value);
        // The completion work a frame later stores the win; the panel had read the best from before it.
        Assert.Equal(Math.Max(best, stars), LevelCatalog.Of(_g.T.Engine).CurrentLevel.Result);
    }

    [Fact]
    public void TheStars_FadeInOneAfterTheOther_AQuarterSecondEach_ThenTheConfettiBurstsAtTheSecond()
    {
        _g.Win(3);
        var firstFull = -1;
        var secondStarted = -1;
        for (var frame = 1; frame <= 60 && !ConfettiBurst; frame++)
        {
            _g.T.Step();
            if (firstFull < 0 && Star(0).Color.A >= 1f)
            {
                firstFull = frame;
            }

            if (secondStarted < 0 && Star(1).Color.A > 0f)
            {
                secondStarted = frame;
            }
        }

        Assert.InRange(firstFull, 13, 16); // 0.25 s at 60 frames a second, the first step in the frame of the win
        Assert.True(secondStarted >= firstFull, "the second star began before the first was whole");
        var burst = _g.Hud.GetComponentsInChildren<Confetti>().Single();
        Assert.Same(_g.Hud.Transform, burst.Transform.Parent);
        Assert.True(Vector3.Distance(Star(1).Transform.Position, burst.Transform.Position) < 1f);
        // It clears itself away.
        Assert.True(_g.T.RunUntil(() => !ConfettiBurst, 240));
    }

    [Fact]
    public void TheLastShieldMissing_ShowsTheFailedPanel_AndEnterPressesRestart()
    {
        ThrowBudget.Of(_g.T.Engine).Left = 1;
        _g.ThrowAt(new Vector3(-5.5f, 0, -7.5f)); // at the left wall, far from every enemy
        Assert.True(_g.T.RunUntil(() => _g.Defeats > 0, 400), "the last shield never ended");
        _g.T.Step();
        Assert.True(Shown(Failed));
        Assert.True(Hidden(Completed));
        Assert.True(_g.HudPart<Button>("Level Failed/Panel/Restart").IsInteractable());
        var scoreBefore = ScoreHandler.Of(_g.T.Engine);

        _g.Key(Key.Enter);

        // The ad service is off: the restart follows a second later, as after an ad.
        Assert.True(_g.T.RunUntil(() => ScoreHandler.Of(_g.T.Engine).IsAlive() && !ReferenceEquals(ScoreHandler.Of(_g.T.Engine), scoreBefore), 90));
        _g.T.Step(2);
        Assert.Equal(HudGame.Level, _g.ActiveScene);
        Assert.True(Hidden(Failed));
        Assert.Equal(4, _g.Hud.ThrowsImages.Count);
        Assert.Equal("LEVEL 01", _g.HudPart<Text>("Top/Level Number").Value);
    }

    [Fact]
    public void EnterWithNoPanelShown_DoesNothing_AndEnterOnTheCompletedPanelGoesOnToTheNextLevel()
    {
        var scene = _g.T.Engine.Scenes.ActiveScene;
        _g.Key(Key.Enter);
        _g.T.Step(90);
        Assert.Same(scene, _g.T.Engine.Scenes.ActiveScene);

        _g.Win(2);
        _g.Key(Key.Enter);

        // The second level follows the first.
        Assert.True(_g.T.RunUntil(() => !ReferenceEquals(scene, _g.T.Engine.Scenes.ActiveScene), 120));
        Assert.Equal(HudGame.NextLevel, _g.ActiveScene);
        Assert.Equal("LEVEL 02", _g.HudPart<Text>("Top/Level Number").Value);
        Assert.True(Hidden(Completed));
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(Star(i).Enabled));
    }

    [Fact]
    public void Esc_InALevel_LeavesForTheLevelSelection_WhereTheHudIsHidden_AndALevelShowsItAgain()
    {
        _g.Key(Key.Escape);
        _g.T.Step(2);

        Assert.Equal(LevelManager.MainMenuBuildIndex, _g.T.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(1, PlayerPrefs.Of(_g.T.Engine).GetInt(UIMain.MenuKey, -1));
        Assert.False(UIMain.Of(_g.T.Engine)!.Canvas!.Enabled);
        Assert.Empty(_g.Hud.ThrowsImages);
        // Esc in the menu is the menu's: the hidden HUD takes no key there.
        _g.Key(Key.Escape);
        Assert.Equal(LevelManager.MainMenuBuildIndex, _g.T.Engine.Scenes.ActiveScene.BuildIndex);

        _g.T.Engine.Scenes.LoadScene(HudGame.Level);
        _g.T.Step(2);
        Assert.True(UIMain.Of(_g.T.Engine)!.Canvas!.Enabled);
        Assert.Equal(4, _g.Hud.ThrowsImages.Count);

        // The advertising service's test screen, listed after the levels, is no level either.
        _g.T.Engine.Scenes.LoadScene("HomeScreenScene");
        _g.T.Step(2);
        Assert.False(UIMain.Of(_g.T.Engine)!.Canvas!.Enabled);
    }

    [Theory]
    [InlineData("Top/Shop", 0)]
    [InlineData("Top/Levels", 1)]
    public void TheShopAndLevelButtons_TellTheMenuWhichPanelToOpen_AndLeave(string button, int menu)
    {
        _g.Click(button);
        _g.T.Step();

        Assert.Equal(menu, PlayerPrefs.Of(_g.T.Engine).GetInt(UIMain.MenuKey, -1));
        Assert.Equal(LevelManager.MainMenuBuildIndex, _g.T.Engine.Scenes.ActiveScene.BuildIndex);
    }
}
