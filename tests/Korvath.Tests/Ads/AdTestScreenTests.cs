/*
 * Drives the advertising test screens through a headless host over the shipped content, with an ad
 * service whose settings decide how soon ads arrive. OpenAutoScreen installs the service before a
 * scene loads, waits for it to start on the home screen and goes on to the automatic screen by its
 * button. The tests then click buttons and read three things: the labels, the information log and
 * the service's own state, such as the open card and its handler counts.
 */
using System.Numerics;
using Korvath.Ads;
using Korvath.Engine.Ads;
using Korvath.Engine.Objects;
using Korvath.Engine.UI;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Ads;

/// <summary>The advertising test screens as shipped, in the headless host: what their labels show, what their buttons do.</summary>
public sealed class AdTestScreenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests share neither host nor
    /// service, and Dispose ends the host after each.
    /// </summary>
    private readonly TestHost _host = TestHost.OverShippedContent();

    public void Dispose() => _host.Dispose();

    private AutomaticRewardInterScene OpenAutoScreen(AdSettings settings)
    {
        var service = AdService.Install(_host.Engine, settings);
        // The service starts on the home screen; the automatic screen is opened from there.
        _host.Host.LoadScene("HomeScreenScene");
        // Nothing is clicked until the service reports that it has started; the limit makes a
        // service that never starts fail here.
        Assert.True(_host.RunUntil(() => service.IsStarted, 400));
        _host.Engine.Scenes.FindFirstObjectByType<HomeScreenScene>()!.AutoSceneButton!.Click();
        _host.Step(2);
        return _host.Engine.Scenes.FindFirstObjectByType<AutomaticRewardInterScene>()!;
    }

    /// <summary>
    /// Read afresh on each use, so a condition passed to RunUntil sees the labels as they are at
    /// that moment.
    /// </summary>
    private string[] Labels => [.. _host.Engine.Gui.Labels.Select(l => l.Text)];

    [Fact]
    public void AutomaticScreen_LabelsShowLoadingThenReady()
    {
        var screen = OpenAutoScreen(new AdSettings { Fill = 1, Latency = 0.5 });

        Assert.Equal("Loading...", screen.InterstitialStatusText!.Value);
        Assert.Equal("Loading...", screen.RewardStatusText!.Value);
        // The status is checked twice over: in the screen's text fields above and here among the
        // labels of the GUI.
        Assert.Equal(2, Labels.Count(t => t == "Loading..."));
        Assert.True(_host.RunUntil(() => Labels.Count(t => t == "Ad is ready.") == 2, 120));
        Assert.Contains("statusChange() >>> selfer: AutoInterstitialAdOperator status: Ad is ready.", _host.Log.Infos);
        Assert.Contains("statusChange() >>> selfer: AutoRewardVideoAdOperator status: Ad is ready.", _host.Log.Infos);
    }

    [Fact]
    public void AutomaticScreen_ButtonsBeforeAnyLoad_InterstitialGoesToTheServiceUnchecked_RewardedDoesNothing()
    {
        // The long latency keeps both ads unloaded while the buttons are pressed.
        var screen = OpenAutoScreen(new AdSettings { Fill = 1, Latency = 5 });

        screen.ShowRewardButton!.Click();
        _host.Step(2);
        // A press that asked for the ad would have logged this status; its absence shows the
        // button did nothing.
        Assert.DoesNotContain(_host.Log.Infos, l => l.Contains("AutoRewardVideoAdOperator status: Ad not ready.", StringComparison.Ordinal));
        screen.ShowInterstitialButton!.Click();
        _host.Step(2);

        // The interstitial press did reach the service, which reports the failure for that
        // placement and opens no card.
        Assert.Contains("Developer callback show fail :" + AdAccount.Defaults[AdAccount.AutoInterstitialName], _host.Log.Infos);
        Assert.Null(AdService.For(_host.Engine).Card);
    }

    [Fact]
    public void AutomaticScreen_ReadyRewardedVideo_IsShownWithItsScenario_AndGrantsNothing()
    {
        var screen = OpenAutoScreen(new AdSettings { Fill = 1, Latency = 0.2, Countdown = 1 });
        Assert.True(_host.RunUntil(() => screen.RewardStatusText!.Value == "Ad is ready.", 60));

        screen.ShowRewardButton!.Click();
        var card = AdService.For(_host.Engine).Card;
        Assert.Equal(AdCardKind.Rewarded, card?.Kind);
        Assert.Equal(AdAccount.Defaults[AdAccount.AutoRewardVideoScenarioName], card!.Info.ScenarioId);
        // The reward has to be logged while the card is still open; only then is the card closed
        // and the closing message expected.
        Assert.True(_host.RunUntil(() => _host.Log.Infos.Any(l => l.StartsWith("Developer onReward------->", StringComparison.Ordinal)), 120));
        AdService.For(_host.Engine).CloseCard();
        _host.Step(2);

        Assert.Contains(_host.Log.Infos, l => l.StartsWith("Developer onAdVideoClosed------->", StringComparison.Ordinal));
        // The service keeps the placement loaded by itself.
        Assert.True(_host.RunUntil(() => AdService.For(_host.Engine).AutoRewarded.IsReady(AdAccount.Defaults[AdAccount.AutoRewardVideoName]), 60));
    }

    [Fact]
    public void LeavingTheAutomaticScreen_UnregistersBothOperators_AndStopsAutomaticLoading()
    {
        var screen = OpenAutoScreen(new AdSettings { Fill = 1, Latency = 0.5 });
        var service = AdService.For(_host.Engine);
        // Both counts must be above zero first, or the zeros after leaving would prove nothing.
        Assert.True(service.AutoInterstitial.HandlerCount > 0);
        Assert.True(service.AutoRewarded.HandlerCount > 0);

        screen.BackButton!.Click();
        _host.Step(2);

        Assert.Equal("HomeScreenScene", _host.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(0, service.AutoInterstitial.HandlerCount);
        Assert.Equal(0, service.AutoRewarded.HandlerCount);
        Assert.False(service.IsAutoPlacement(AdKind.AutoInterstitial, AdAccount.Defaults[AdAccount.AutoInterstitialName]));
        Assert.False(service.IsAutoPlacement(AdKind.AutoRewarded, AdAccount.Defaults[AdAccount.AutoRewardVideoName]));
        // The operator can still be reached after the screen is gone, but the screen's listener
        // must not stay behind on it.
        Assert.Equal(0, AutoInterstitialAdOperator.Of(_host.Engine).StatusListenerCount);

        // Entering again registers them again, once.
        _host.Engine.Scenes.FindFirstObjectByType<HomeScreenScene>()!.AutoSceneButton!.Click();
        _host.Step(2);
        // A count of 2 would mean that entering again had stacked a second registration on the
        // first.
        Assert.Equal(1, AutoRewardVideoAdOperator.Of(_host.Engine).StatusListenerCount);
        Assert.True(_host.RunUntil(() => Labels.Count(t => t == "Ad is ready.") == 2, 120));
    }

    [Fact]
    public void HomeScreen_StartsWithTheTestAccount_AndAPressOnTheInterstitialButtonShowsTheAd()
    {
        var service = AdService.Install(_host.Engine, new AdSettings { Fill = 1, Latency = 0.2 });
        _host.Host.LoadScene("HomeScreenScene");
        // The home screen has five statuses, and the press waits until they all read ready.
        Assert.True(_host.RunUntil(() => Labels.Count(t => t == "Ad is ready.") == 5, 120));
        Assert.Equal(AdAccount.Defaults[AdAccount.TestAppIdName], service.AppId);

        // A press on the interstitial button, as a player makes it, opens the card.
        var home = _host.Engine.Scenes.FindFirstObjectByType<HomeScreenScene>()!;
        var r = home.InterstitialButton!.PixelRect;
        // PixelRect measures Y from the top and the pointer from the bottom of the 960-pixel
        // window: a button at Y 100 with height 40 is pressed at 840.
        var centre = new Vector2(r.X + r.Width / 2, 960 - (r.Y + r.Height / 2));
        var player = new Player(_host);
        // Goes through real pointer input where the other tests call Click on the button, so
        // finding the button on screen is covered as well.
        player.Press(centre).Release();
        Assert.Equal(AdCardKind.Ad, service.Card?.Kind);
        Assert.Contains(_host.Engine.Gui.Labels, l => l.Text == "[ Show Interstitial ]");
    }
}
