/*
 * Drives AdsManager from start-up to teardown against a local AdService, and judges it by its
 * callbacks, the service's card and the log. Boot installs the service and loads the scene;
 * BootLoaded goes on until both placements have reported a load, which the tests that put an ad on
 * screen start from. Game time advances 0.1 seconds a frame as a test steps the host, so
 * latencies, countdowns and retry delays turn into frame counts: Step(10) is one second. xUnit
 * builds a new instance for each test case, so host, log and service are not shared between cases.
 */
using Korvath.Ads;
using Korvath.Engine.Ads;
using Korvath.Engine.Objects;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Ads;

/// <summary>The game's placements over the local advertising service, configured per case, in the headless host.</summary>
public sealed class AdsManagerTests : IDisposable
{
    private readonly TestHost _host;
    /// <summary>
    /// Null until Boot runs, so a test has to call Boot or BootLoaded before it reads the service.
    /// </summary>
    private AdService _service = null!;

    public AdsManagerTests() => _host = new TestHost("TestContent/ads", frameTime: 0.1);

    public void Dispose() => _host.Dispose();

    private static string InterId => AdAccount.Defaults[AdAccount.InterstitialName];

    private static string RewardId => AdAccount.Defaults[AdAccount.RewardVideoName];

    /// <summary>Installs the service with the case's settings and loads the scene that holds AdsManager.</summary>
    private AdsManager Boot(AdSettings settings)
    {
        // The service goes in before the scene is loaded, so the scene's AdsManager starts against
        // this case's settings.
        _service = AdService.Install(_host.Engine, settings);
        _host.Host.LoadScene("AdsBoot");
        return AdsManager.Of(_host.Engine)!;
    }

    /// <summary>
    /// A fresh copy on each read: a list kept in a local does not grow with later log lines, so a
    /// wait has to read the log again.
    /// </summary>
    private List<string> Infos => [.. _host.Log.Infos];

    /// <summary>
    /// Matches a whole line anywhere in the log so far, so a line logged earlier also satisfies it.
    /// The default limit of 600 frames is 60 seconds of game time.
    /// </summary>
    private void RunUntilLogged(string line, int maxFrames = 600) =>
        Assert.True(_host.RunUntil(() => _host.Log.Infos.Contains(line), maxFrames), "never logged: " + line);

    /// <summary>
    /// Fill = 1 lets both loads succeed after 0.2 seconds. Waiting for both onAdLoad lines matters
    /// because a show request made earlier would be answered as not ready.
    /// </summary>
    private AdsManager BootLoaded(double countdown = 2)
    {
        var ads = Boot(new AdSettings { Fill = 1, Latency = 0.2, Countdown = countdown });
        RunUntilLogged("Developer callback onAdLoad :" + InterId);
        RunUntilLogged("Developer callback onAdLoad :" + RewardId);
        return ads;
    }

    /// <summary>
    /// Checks the order of the start-up log, then the values that reach the service itself.
    /// </summary>
    [Fact]
    public void StartUp_LogsTheSequenceThenLoadsBothPlacements()
    {
        BootLoaded();

        var lines = Infos;
        string[] inOrder =
        [
            "SDK Start InitializeSdk", "Device Screen size : {540, 960}", "Developer DataConsent: 2", "Developer isEUTrafic: False",
            "Developer callback didGetUserLocation(): 2",
            "LoadInterstitialAd() >>> ", "statusChange() >>> selfer: InterstitialAdOperator status: Loading...",
            "statusChange() >>> selfer: RewardVideoAdOperator status: Loading...",
            "Developer callback onAdLoad :" + InterId, "statusChange() >>> selfer: InterstitialAdOperator status: Ad is ready.",
        ];
        // IndexOf gives the first occurrence, or -1 for a missing line. The -1 check must come
        // before the order check: a missing first line would sort to the front and pass as
        // ordered. Its message lists the missing lines.
        var at = inOrder.Select(l => lines.IndexOf(l)).ToArray();
        Assert.All(at, i => Assert.True(i >= 0, string.Join(" | ", inOrder.Where(l => !lines.Contains(l)))));
        Assert.Equal(at.Order(), at);
        Assert.Contains(lines, l => l.StartsWith("Engine version: ", StringComparison.Ordinal));
        // The key is a secret: only its masked form reaches the log.
        Assert.DoesNotContain(_host.Log.Entries, e => e.Message.Contains(AdAccount.Defaults[AdAccount.SdkKeyName], StringComparison.Ordinal));
        // The extras and the custom map are read back from the service by placement id; a missing
        // map fails the test through the null dereference.
        Assert.Equal("0", _service.LastLoadExtras(AdKind.Interstitial, InterId)!["UseRewardedVideoAsInterstitial"]);
        Assert.Equal("test_user_id", _service.LastLoadExtras(AdKind.Rewarded, RewardId)!["UserId"]);
        Assert.Equal("placement_custom", _service.PlacementCustomMap(RewardId)!["placement_custom_key"]);
        Assert.False(_service.DebugLogging);
    }

    /// <summary>
    /// No frame is stepped between Boot and the request, and the one-second latency has not run
    /// out, so the answer must come inside the ShowRewardedAd call itself.
    /// </summary>
    [Fact]
    public void ShowRewardedAd_BeforeStartUp_CallsBackAtOnceWithFalse()
    {
        var ads = Boot(new AdSettings { Fill = 1, Latency = 1 });
        var results = new List<bool>();

        ads.ShowRewardedAd(results.Add);

        Assert.Equal([false], results);
        // "Ad not ready." is raised with no listener yet: nothing is logged for it.
        Assert.DoesNotContain(Infos, l => l.Contains("Ad not ready.", StringComparison.Ordinal));
        Assert.Null(_service.Card);
    }

    [Fact]
    public void RewardedAd_RewardThenClose_CallsBackOnceWithTrue()
    {
        var ads = BootLoaded(countdown: 2);
        var results = new List<bool>();

        ads.ShowRewardedAd(results.Add);
        Assert.NotNull(_service.Card);
        _host.Step(10);
        Assert.Empty(results); // one second of the two-second countdown
        // About ten more frames finish the countdown; 30 leaves room. The callback comes with the
        // reward, while the card is still open, so the close that follows must not add a second
        // result.
        Assert.True(_host.RunUntil(() => results.Count > 0, 30));
        Assert.Equal([true], results);
        _service.CloseCard();
        _host.Step(5);

        Assert.Equal([true], results);
        Assert.Null(_service.Card);
        // One "Loading..." comes from start-up and the second from the reload after the close,
        // which readies the next ad.
        Assert.Equal(2, Infos.Count(l => l == "statusChange() >>> selfer: RewardVideoAdOperator status: Loading..."));
    }

    [Fact]
    public void RewardedAd_ClosedBeforeTheReward_CallsBackOnceWithFalse()
    {
        var ads = BootLoaded(countdown: 2);
        var results = new List<bool>();

        ads.ShowRewardedAd(results.Add);
        // Half a second into the two-second countdown. The 40 frames after the close run well past
        // its end, so a reward that still arrived late would show up as a second result or an
        // onReward line.
        _host.Step(5);
        _service.CloseCard();
        _host.Step(40);

        Assert.Equal([false], results);
        Assert.DoesNotContain(Infos, l => l.StartsWith("Developer onReward", StringComparison.Ordinal));
        Assert.Contains(Infos, l => l.StartsWith("Developer onAdVideoClosedEvent------->{", StringComparison.Ordinal));
    }

    /// <summary>
    /// The later request replaces the waiting callback instead of joining it: "first" is dropped,
    /// and "second" waits for the close of the ad that is already showing.
    /// </summary>
    [Fact]
    public void TwoInterstitialRequests_WhileOneShows_OnlyTheSecondCallbackRuns_AtTheClose()
    {
        var ads = BootLoaded();
        var calls = new List<string>();

        ads.ShowInterstitialAd(() => calls.Add("first"));
        _host.Step(3);
        ads.ShowInterstitialAd(() => calls.Add("second"));
        _host.Step(30);
        Assert.Empty(calls);
        _service.CloseCard();
        _host.Step(3);

        Assert.Equal(["second"], calls);
        Assert.Contains("Developer callback onAdClose :" + InterId, Infos);
    }

    /// <summary>
    /// Fill = 0 makes the load fail. The callback still runs, within the call, so a caller that
    /// continues the game from it is not left waiting when there is no ad.
    /// </summary>
    [Fact]
    public void InterstitialRequest_WithNoAdReady_CallsBackAtOnce()
    {
        var ads = Boot(new AdSettings { Fill = 0, Latency = 0.2 });
        RunUntilLogged("statusChange() >>> selfer: InterstitialAdOperator status: Load failed.");
        var calls = 0;

        ads.ShowInterstitialAd(() => calls++);

        Assert.Equal(1, calls);
        Assert.Contains("statusChange() >>> selfer: InterstitialAdOperator status: Ad not ready.", Infos);
        Assert.Null(_service.Card);
    }

    /// <summary>
    /// The delay doubles from 2 and stays at 64 from the sixth failure on. Seven logged delays need
    /// the first six to elapse, 2+4+8+16+32+64 = 126 seconds or about 1260 frames, well inside the
    /// limit of 3000.
    /// </summary>
    [Fact]
    public void LoadFailures_InARow_RetryAfter2To64Seconds_AndASuccessStartsAgainAt2()
    {
        Boot(new AdSettings { Fill = 0, Latency = 0 });
        const string Retry = "retryLoadAdAttempt() >>> selfer: InterstitialAdOperator retryDelay: ";
        List<string> Delays() => [.. Infos.Where(l => l.StartsWith(Retry, StringComparison.Ordinal)).Select(l => l[Retry.Length..])];

        Assert.True(_host.RunUntil(() => Delays().Count == 7, 3000));
        // Taken as the seventh delay is logged, so the next load is due 64 seconds from here.
        var failedAt = _host.Engine.Time.Time;
        Assert.Equal(["2", "4", "8", "16", "32", "64", "64"], Delays());
        Assert.Contains("Developer callback onAdLoadFail : : " + InterId + "--erg.errorCode:4001--msg:no fill: none of the networks had an ad for this placement", Infos);

        // The reload is the manager's own operation by name, in game time.
        var ads = AdsManager.Of(_host.Engine)!;
        Assert.True(ads.IsInvoking(nameof(AdsManager.LoadInterstitialAd)));
        _service.Fill = 1;
        RunUntilLogged("statusChange() >>> selfer: InterstitialAdOperator status: Ad is ready.", 1000);
        // The range leaves room for 0.1-second frames and for rounding in the summed float time.
        Assert.InRange(_host.Engine.Time.Time - failedAt, 63.9f, 64.5f);
        _service.Fill = 0;
        // Showing and closing the loaded ad triggers a reload, which fails now that Fill is 0
        // again. Its delay is "2", not "64", because the success in between reset the count. A
        // null callback is accepted.
        ads.ShowInterstitialAd(null);
        _service.CloseCard();

        Assert.True(_host.RunUntil(() => Delays().Count == 8, 100));
        Assert.Equal("2", Delays()[^1]);
    }

    [Fact]
    public void SecondAdsManager_StartsTheServiceAgain_ButRegistersNoPlacementTwice()
    {
        BootLoaded();
        var interHandlers = _service.Interstitial.HandlerCount;
        var rewardHandlers = _service.Rewarded.HandlerCount;

        new GameObject(_host.Engine, "Second ads").AddComponent<AdsManager>();
        // Waits for the second start and also for the interstitial load to settle, so the counts
        // below are not read halfway through.
        Assert.True(_host.RunUntil(() => Infos.Count(l => l == "SDK Start InitializeSdk") == 2 && !_host.Engine.GetSystem<AdService>()!.IsLoading(AdKind.Interstitial, InterId), 60));
        _host.Step(10);

        // The service does start twice, yet the handler counts match those taken before the second
        // manager, and the interstitial load is requested once.
        Assert.Equal(2, Infos.Count(l => l.StartsWith("[Ads] Starting the advertising service", StringComparison.Ordinal)));
        Assert.Contains("[SingletonComponent] Instance already set for type AdsManager", _host.Log.Warnings);
        Assert.Equal(interHandlers, _service.Interstitial.HandlerCount);
        Assert.Equal(rewardHandlers, _service.Rewarded.HandlerCount);
        Assert.Single(Infos, l => l == "LoadInterstitialAd() >>> ");
        Assert.Equal(1, InterstitialAdOperator.Of(_host.Engine).StatusListenerCount);
    }

    /// <summary>
    /// Each row pairs settings that stop the start with the opening words of the reason expected in
    /// the log.
    /// </summary>
    public static TheoryData<AdSettings, string> FailedStarts => new()
    {
        { new AdSettings { Enabled = false }, "the advertising service is switched off" },
        { new AdSettings { Account = new Dictionary<string, string> { [AdAccount.SdkAppIdName] = "A4c123b1612dd0" } }, "the application id must be" },
        { new AdSettings { Account = new Dictionary<string, string> { [AdAccount.SdkKeyName] = "a33feff9243a8f506b40928b5b7a767c" } }, "the application key must be" },
    };

    [Theory]
    [MemberData(nameof(FailedStarts))]
    public void FailedStart_LogsInitFail_AndEveryRequestSettlesAtOnce(AdSettings settings, string reason)
    {
        // The record is copied with a short latency, leaving the row's own settings unchanged; ten
        // frames then outlast the 0.2 seconds.
        var ads = Boot(settings with { Latency = 0.2 });
        _host.Step(10);
        var rewarded = new List<bool>();
        var interstitials = 0;

        ads.ShowRewardedAd(rewarded.Add);
        ads.ShowInterstitialAd(() => interstitials++);

        var fail = Assert.Single(_host.Log.Warnings, l => l.StartsWith("Developer callback SDK initFail:", StringComparison.Ordinal));
        Assert.StartsWith("Developer callback SDK initFail:" + reason, fail, StringComparison.Ordinal);
        Assert.False(InitSdkHelper.Of(_host.Engine).IsInitialized);
        Assert.Equal([false], rewarded);
        Assert.Equal(1, interstitials);
        Assert.DoesNotContain(Infos, l => l.StartsWith("LoadInterstitialAd", StringComparison.Ordinal));
        Assert.Null(_service.Card);
    }

    /// <summary>
    /// The count above zero is checked first, since otherwise the zeros at the end would also hold
    /// if nothing had ever been registered.
    /// </summary>
    [Fact]
    public void DestroyedAdsManager_UnregistersTheHandlersOfItsPlacements()
    {
        var ads = BootLoaded();
        Assert.True(_service.Interstitial.HandlerCount > 0);

        Component.Destroy(ads.GameObject);
        _host.Step();

        Assert.Equal(0, _service.Interstitial.HandlerCount);
        Assert.Equal(0, _service.Rewarded.HandlerCount);
    }

    /// <summary>
    /// Location 1 here stands against the 2 logged by an ordinary start-up. Closing the consent
    /// card without another choice leaves the level at ConsentPersonalized.
    /// </summary>
    [Fact]
    public void UserInTheEu_WithoutConsent_IsShownTheConsentDialog()
    {
        Boot(new AdSettings { Location = AdService.LocationInEu, Latency = 0.2 });
        RunUntilLogged("Developer callback didGetUserLocation(): 1");

        Assert.Equal(AdCardKind.Consent, _service.Card?.Kind);
        _service.CloseCard();
        Assert.Equal(AdService.ConsentPersonalized, _service.ConsentLevel);
    }
}
