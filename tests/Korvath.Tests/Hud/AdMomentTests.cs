using System.Numerics;
using Korvath.Ads;
using Korvath.Engine.Ads;
using Korvath.Engine.Objects;
using Korvath.Engine.UI;
using Korvath.Gameplay;
using Korvath.Progression;
using Korvath.Tests.Support;
using Korvath.UI;
using Xunit;

namespace Korvath.Tests.Hud;

/// <summary>
/// The restart and next-level buttons of the result panels through the game's AdsManager over the local advertising
/// service: with ads that fill, the card shows, takes the clicks, and the level follows a second after its callback;
/// with the service off every request is answered at once.
/// </summary>
public sealed class AdMomentTests : IDisposable
{
    private static readonly AdSettings Filling = new() { Fill = 1, Latency = 0.2, Countdown = 2 };

    private HudGame _g = null!;

    public void Dispose() => _g.Dispose();

    private HudGame Start(AdSettings ads)
    {
        _g = new HudGame(ads);
        return _g;
    }

    private void WaitForBothPlacements()
    {
        var inter = InterstitialAdOperator.Of(_g.T.Engine).InterstitialPlacementId;
        var reward = RewardVideoAdOperator.Of(_g.T.Engine).RewardVideoPlacementId;
        Assert.True(_g.T.RunUntil(() => _g.Ads.Interstitial.IsReady(inter) && _g.Ads.Rewarded.IsReady(reward), 120), "the ads never loaded");
    }

    /// <summary>A press on the card's close control, where the window draws it.</summary>
    private void CloseTheCard()
    {
        var screen = _g.T.Engine.Screen;
        var close = AdCard.CloseControl(screen.Width, screen.Height);
        _g.ClickAt(new Vector2(close.X + close.Width / 2f, screen.Height - (close.Y + close.Height / 2f)));
    }

    private void LoseTheLevel()
    {
        ThrowBudget.Of(_g.T.Engine).Left = 1;
        _g.ThrowAt(new Vector3(-5.5f, 0, -7.5f));
        Assert.True(_g.T.RunUntil(() => _g.Defeats > 0, 400), "the last shield never ended");
        _g.T.Step();
    }

    [Fact]
    public void Restart_ShowsAnInterstitial_ThatTakesTheClicks_AndTheLevelRestartsASecondAfterItCloses()
    {
        Start(Filling);
        WaitForBothPlacements();
        LoseTheLevel();
        var restarts = 0;
        LevelEvents.Of(_g.T.Engine)!.Restart.AddListener(() => restarts++);
        var scene = _g.T.Engine.Scenes.ActiveScene;

        _g.Click("Level Failed/Panel/Restart");

        var card = _g.Ads.Card;
        Assert.Equal(AdCardKind.Ad, card?.Kind);
        Assert.Same(_g.Ads.Interstitial, card!.Client);
        // While the card is up, the game gets no click: the restart button under it does nothing.
        var shows = _g.T.Log.Infos.Count(l => l == "Inter showOrLoadAd() >>> ");
        _g.Click("Level Failed/Panel/Restart");
        _g.T.Step(150);
        Assert.Equal(shows, _g.T.Log.Infos.Count(l => l == "Inter showOrLoadAd() >>> "));
        Assert.Same(scene, _g.T.Engine.Scenes.ActiveScene);
        Assert.Equal(0, restarts);

        CloseTheCard();
        Assert.Null(_g.Ads.Card);
        var closedAt = _g.T.Engine.Time.Time;
        Assert.True(_g.T.RunUntil(() => !ReferenceEquals(scene, _g.T.Engine.Scenes.ActiveScene), 120));

        Assert.InRange(_g.T.Engine.Time.Time - closedAt, 0.95f, 1.1f);
        Assert.Equal(1, restarts);
        Assert.Equal(HudGame.Level, _g.ActiveScene);
        Assert.Equal(4, ThrowBudget.Of(_g.T.Engine).Left);
        Assert.False(UIMain.Of(_g.T.Engine)!.LevelFailedCanvas!.Interactable);
    }

    [Fact]
    public void NextLevel_ShowsARewardedVideo_AndTheNextLevelFollowsASecondAfterItsReward()
    {
        Start(Filling);
        WaitForBothPlacements();
        _g.Win(3);
        var scene = _g.T.Engine.Scenes.ActiveScene;

        _g.Click("Level Completed/Panel/Next");

        Assert.Equal(AdCardKind.Rewarded, _g.Ads.Card?.Kind);
        _g.T.Step(90); // a second and a half of the two-second countdown
        Assert.Same(scene, _g.T.Engine.Scenes.ActiveScene);
        Assert.True(_g.T.RunUntil(() => _g.T.Log.Infos.Any(l => l.StartsWith("Developer onReward------->", StringComparison.Ordinal)), 60));
        var rewardedAt = _g.T.Engine.Time.Time;
        CloseTheCard();

        Assert.True(_g.T.RunUntil(() => !ReferenceEquals(scene, _g.T.Engine.Scenes.ActiveScene), 120));
        Assert.InRange(_g.T.Engine.Time.Time - rewardedAt, 0.95f, 1.15f);
        Assert.Equal(HudGame.NextLevel, _g.ActiveScene);
        Assert.False(UIMain.Of(_g.T.Engine)!.LevelCompletedCanvas!.Interactable);
    }

    [Fact]
    public void ThePressThatClosesTheCard_OverTheNextLevel_IsTheCardsAlone_AndAimsNothing()
    {
        Start(Filling);
        WaitForBothPlacements();
        _g.Win(3);
        var scene = _g.T.Engine.Scenes.ActiveScene;
        _g.Click("Level Completed/Panel/Next");
        // The reward brings the next level a second later, under the card still on screen.
        Assert.True(_g.T.RunUntil(() => !ReferenceEquals(scene, _g.T.Engine.Scenes.ActiveScene), 240));
        _g.T.Step(3);
        Assert.NotNull(_g.Ads.Card);
        var throwsAtStart = ThrowBudget.Of(_g.T.Engine).Left;
        var hero = _g.T.Engine.Scenes.ActiveScene.Find("Hero")!.GetComponent<PlayerController>()!;

        // Held on the close control for a while, as a slow player does, then let go.
        var screen = _g.T.Engine.Screen;
        var close = AdCard.CloseControl(screen.Width, screen.Height);
        var player = new Player(_g.T).Press(new Vector2(close.X + close.Width / 2f, screen.Height - (close.Y + close.Height / 2f)));
        Assert.Null(_g.Ads.Card);
        player.Wait(10);
        Assert.False(hero.AimActivated);
        player.Release();
        _g.T.Step(60);

        Assert.False(hero.AimActivated);
        Assert.Equal(throwsAtStart, ThrowBudget.Of(_g.T.Engine).Left);
        // The next press is the game's again.
        new Player(_g.T).Press(HudGame.HeroAt).DragTo(new Vector3(-5.5f, 0, -7.5f), frames: 6);
        Assert.True(hero.AimActivated);
    }

    [Fact]
    public void NextLevel_ClosedBeforeTheReward_StillGoesOn()
    {
        Start(Filling);
        WaitForBothPlacements();
        _g.Win(2);
        var scene = _g.T.Engine.Scenes.ActiveScene;

        _g.Click("Level Completed/Panel/Next");
        Assert.NotNull(_g.Ads.Card);
        CloseTheCard();

        Assert.True(_g.T.RunUntil(() => !ReferenceEquals(scene, _g.T.Engine.Scenes.ActiveScene), 120));
        Assert.DoesNotContain(_g.T.Log.Infos, l => l.StartsWith("Developer onReward", StringComparison.Ordinal));
    }

    // With the service off: a win with one throw left, or a defeat; the panel's button for going on is then on screen.
    private string EndTheLevelWithTheServiceOff(bool win)
    {
        Start(new AdSettings { Enabled = false });
        if (win)
        {
            _g.Win(1);
        }
        else
        {
            LoseTheLevel();
        }

        return win ? "Level Completed/Panel/Next" : "Level Failed/Panel/Restart";
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithTheServiceOff_EveryRequestIsAnsweredAtOnce_AndPlayGoesOnASecondLater(bool win)
    {
        var button = EndTheLevelWithTheServiceOff(win);
        var scene = _g.T.Engine.Scenes.ActiveScene;
        _g.Click(button);
        var clickedAt = _g.T.Engine.Time.Time;

        Assert.Null(_g.Ads.Card);
        Assert.True(_g.T.RunUntil(() => !ReferenceEquals(scene, _g.T.Engine.Scenes.ActiveScene), 120));
        Assert.InRange(_g.T.Engine.Time.Time - clickedAt, 0.95f, 1.1f);
        Assert.Null(_g.Ads.Card);
        Assert.Contains(_g.T.Log.Warnings, w => w.StartsWith("Developer callback SDK initFail:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AButtonClickedTwice_SwitchesTheLevelOnce(bool win)
    {
        var button = EndTheLevelWithTheServiceOff(win);
        var scene = _g.T.Engine.Scenes.ActiveScene;
        _g.Click(button);
        _g.T.Step(3);
        _g.Click(button);

        Assert.True(_g.T.RunUntil(() => !ReferenceEquals(scene, _g.T.Engine.Scenes.ActiveScene), 120));
        var switched = _g.T.Engine.Scenes.ActiveScene;
        Assert.Equal(win ? HudGame.NextLevel : HudGame.Level, switched.Name);
        // A second switch would come a second after the second click.
        _g.T.Step(120);
        Assert.Same(switched, _g.T.Engine.Scenes.ActiveScene);
        Assert.Equal(win ? HudGame.NextLevel : HudGame.Level, _g.T.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void NextLevel_BeforeTheAwardHasCounted_StopsTheCount_AndTheSwitchClearsThePanelAndItsStars()
    {
        Start(new AdSettings { Enabled = false });
        _g.Win(3);
        _g.T.Step(20); // the stars are still fading in; the count of 300 would end about 1.6 s from now
        var award = _g.HudPart<Text>("Level Completed/Panel/Award/Amount");
        var switches = 0;
        LevelCatalog.Of(_g.T.Engine).SwitchLevel!.AddListener(() => switches++);

        _g.Click("Level Completed/Panel/Next");
        Assert.True(_g.T.RunUntil(() => switches > 0, 90));
        var frozen = award.Value;
        _g.T.Step(30);

        Assert.Equal(frozen, award.Value);
        Assert.StartsWith("+", frozen);
        Assert.NotEqual("+300", frozen);
        Assert.False(UIMain.Of(_g.T.Engine)!.LevelCompletedCanvas!.Interactable);
        Assert.Equal(0f, _g.HudPart<CanvasGroup>("Level Completed/Panel/Award").Alpha);
        Assert.All(UIMain.Of(_g.T.Engine)!.WinPanelStarsImages, s => Assert.False(s!.Enabled));
    }
}
