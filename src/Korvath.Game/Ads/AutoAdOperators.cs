using Korvath.Engine;
using Korvath.Engine.Ads;
using Korvath.Engine.Logging;

namespace Korvath.Ads;

/// <summary>The automatic interstitial: the service keeps it loaded; its handlers only log and report status. Main thread.</summary>
public sealed class AutoInterstitialAdOperator : BaseAdOperator
{
    private AutoInterstitialAdOperator(GameEngine engine)
        : base(engine)
    {
        Subscriptions.On(c => c.LoadSucceeded += OnAdLoad, c => c.LoadSucceeded -= OnAdLoad);
        Subscriptions.On(c => c.LoadFailed += onAdLoadFail, c => c.LoadFailed -= onAdLoadFail);
        Subscriptions.On(c => c.Clicked += OnAdClick, c => c.Clicked -= OnAdClick);
        Subscriptions.On(c => c.Closed += onAdClose, c => c.Closed -= onAdClose);
        Subscriptions.On(c => c.Shown += OnShow, c => c.Shown -= OnShow);
        Subscriptions.On(c => c.ShowFailed += onAdShowFail, c => c.ShowFailed -= onAdShowFail);
        Subscriptions.On(c => c.VideoStarted += onAdVideoStart, c => c.VideoStarted -= onAdVideoStart);
        Subscriptions.On(c => c.VideoEnded += onAdVideoEnd, c => c.VideoEnded -= onAdVideoEnd);
        Subscriptions.On(c => c.VideoFailed += onAdVideoFailure, c => c.VideoFailed -= onAdVideoFailure);
    }

    /// <summary>The operator of <paramref name="engine"/>, made at the first call.</summary>
    public static AutoInterstitialAdOperator Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static e => new AutoInterstitialAdOperator(e));
    }

    public string mPlacementId_interstitial_all => AdAccount.Get(Engine, AdAccount.AutoInterstitialName);

    public string showingScenario => AdAccount.Get(Engine, AdAccount.AutoInterstitialScenarioName);

    protected override AdClient Client => Service.AutoInterstitial;

    public override void initializeAd()
    {
        base.initializeAd();
        setLoading(StatusLoading);
        Service.AddAutoPlacements(AdKind.AutoInterstitial, [mPlacementId_interstitial_all]);
    }

    public override void destroyAd()
    {
        base.destroyAd();
        Service.RemoveAutoPlacements(AdKind.AutoInterstitial, [mPlacementId_interstitial_all]);
    }

    /// <summary>Passes the request to the service without asking whether an ad is ready.</summary>
    public override void showAd() =>
        Service.AutoInterstitial.Show(mPlacementId_interstitial_all, new Dictionary<string, string> { ["Scenario"] = showingScenario });

    private void onAdLoadFail(string placementId, AdError error)
    {
        Log.Info($"Developer callback onAdLoadFail : : {placementId}--erg.errorCode:{error.Code}--msg:{error.Message}");
        setLoadFailed(error, StatusLoadFailed);
    }

    private void onAdClose(string placementId, AdCallbackInfo info) => Log.Info("Developer callback onAdClose :" + placementId);

    private void onAdShowFail(string placementId, AdError error, AdCallbackInfo info) => Log.Info("Developer callback show fail :" + placementId);

    private void onAdVideoStart(string placementId, AdCallbackInfo info) => Log.Info("Developer callback onAdVideoStart :" + placementId);

    private void onAdVideoEnd(string placementId, AdCallbackInfo info) => Log.Info("Developer callback onAdVideoEnd :" + placementId);

    private void onAdVideoFailure(string placementId, AdError error, AdCallbackInfo info) => Log.Info("Developer callback onAdVideoFailure :" + placementId);
}

/// <summary>The automatic rewarded video: kept loaded by the service; shown only when ready; grants nothing. Main thread.</summary>
public sealed class AutoRewardVideoAdOperator : BaseAdOperator
{
    private AutoRewardVideoAdOperator(GameEngine engine)
        : base(engine)
    {
        Subscriptions.On(c => c.LoadSucceeded += OnAdLoad, c => c.LoadSucceeded -= OnAdLoad);
        Subscriptions.On(c => c.LoadFailed += onAdLoadFail, c => c.LoadFailed -= onAdLoadFail);
        Subscriptions.On(c => c.VideoStarted += onAdVideoStart, c => c.VideoStarted -= onAdVideoStart);
        Subscriptions.On(c => c.VideoEnded += onAdVideoEnd, c => c.VideoEnded -= onAdVideoEnd);
        Subscriptions.On(c => c.VideoFailed += onAdVideoPlayFail, c => c.VideoFailed -= onAdVideoPlayFail);
        Subscriptions.On(c => c.Clicked += OnAdClick, c => c.Clicked -= OnAdClick);
        Subscriptions.On(c => c.Rewarded += onReward, c => c.Rewarded -= onReward);
        Subscriptions.On(c => c.Closed += onAdVideoClosed, c => c.Closed -= onAdVideoClosed);
    }

    /// <summary>The operator of <paramref name="engine"/>, made at the first call.</summary>
    public static AutoRewardVideoAdOperator Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static e => new AutoRewardVideoAdOperator(e));
    }

    public string mPlacementId_rewardvideo_all => AdAccount.Get(Engine, AdAccount.AutoRewardVideoName);

    public string showingScenario => AdAccount.Get(Engine, AdAccount.AutoRewardVideoScenarioName);

    protected override AdClient Client => Service.AutoRewarded;

    public override void initializeAd()
    {
        base.initializeAd();
        setLoading(StatusLoading);
        Service.AddAutoPlacements(AdKind.AutoRewarded, [mPlacementId_rewardvideo_all]);
    }

    public override void destroyAd()
    {
        base.destroyAd();
        Service.RemoveAutoPlacements(AdKind.AutoRewarded, [mPlacementId_rewardvideo_all]);
    }

    /// <summary>Shows the ad when the service has it ready; otherwise does nothing at all.</summary>
    public override void showAd()
    {
        var id = mPlacementId_rewardvideo_all;
        if (Service.AutoRewarded.IsReady(id))
        {
            Service.AutoRewarded.Show(id, new Dictionary<string, string> { ["Scenario"] = showingScenario });
        }
    }

    private void onAdLoadFail(string placementId, AdError error)
    {
        Log.Info($"Developer callback onAdLoadFail : : {placementId}--erg.errorCode:{error.Code}--msg:{error.Message}");
        setLoadFailed(error, StatusLoadFailed);
    }

    private void onAdVideoStart(string placementId, AdCallbackInfo info) => Log.Info("Developer onAdVideoStart------->" + info.ToJson());

    private void onAdVideoEnd(string placementId, AdCallbackInfo info) => Log.Info("Developer onAdVideoEnd------->" + info.ToJson());

    private void onAdVideoPlayFail(string placementId, AdError error, AdCallbackInfo info) => Log.Info("Developer onAdVideoPlayFail------->" + error.ToJson());

    private void onReward(string placementId, AdCallbackInfo info) => Log.Info("Developer onReward------->" + info.ToJson());

    private void onAdVideoClosed(string placementId, AdCallbackInfo info) => Log.Info("Developer onAdVideoClosed------->" + info.ToJson());
}
