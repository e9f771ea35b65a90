/*
 * Drives the two placements that the advertising service loads by itself, one interstitial and one
 * rewarded video. Both operators follow the same path: the constructor records handler pairs,
 * InitializeAd marks the ad as loading and registers its placement id with the service, and
 * DestroyAd withdraws that id. Load failures go to the base class through SetLoadFailed, while the
 * video, close and reward handlers only log. They differ in showing: the interstitial passes the
 * request straight on, the rewarded video asks first whether the ad is ready. One instance of each
 * is kept in the engine's services, so it outlives the screens that use it.
 */
using Korvath.Engine;
using Korvath.Engine.Ads;
using Korvath.Engine.Logging;

namespace Korvath.Ads;

/// <summary>The automatic interstitial: the service keeps it loaded; its handlers only log and report status. Main thread.</summary>
public sealed class AutoInterstitialAdOperator : BaseAdOperator
{
    /// <summary>
    /// Private, so that instances come from Of. On only records each pair; no handler reaches a
    /// client until the subscriptions are taken. Both halves of a pair must name the same event and
    /// method, or a release would leave the handler attached.
    /// </summary>
    private AutoInterstitialAdOperator(GameEngine engine)
        : base(engine)
    {
        Subscriptions.On(c => c.LoadSucceeded += OnAdLoad, c => c.LoadSucceeded -= OnAdLoad);
        Subscriptions.On(c => c.LoadFailed += OnAutoAdLoadFail, c => c.LoadFailed -= OnAutoAdLoadFail);
        Subscriptions.On(c => c.Clicked += OnAdClick, c => c.Clicked -= OnAdClick);
        Subscriptions.On(c => c.Closed += OnAutoAdClose, c => c.Closed -= OnAutoAdClose);
        Subscriptions.On(c => c.Shown += OnShow, c => c.Shown -= OnShow);
        Subscriptions.On(c => c.ShowFailed += OnAutoAdShowFail, c => c.ShowFailed -= OnAutoAdShowFail);
        Subscriptions.On(c => c.VideoStarted += OnAdVideoStart, c => c.VideoStarted -= OnAdVideoStart);
        Subscriptions.On(c => c.VideoEnded += OnAdVideoEnd, c => c.VideoEnded -= OnAdVideoEnd);
        Subscriptions.On(c => c.VideoFailed += OnAdVideoFailure, c => c.VideoFailed -= OnAdVideoFailure);
    }

    /// <summary>The operator of <paramref name="engine"/>, made at the first call.</summary>
    public static AutoInterstitialAdOperator Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // The static lambda captures nothing and receives the engine as its argument.
        return engine.Services.GetOrAdd(static e => new AutoInterstitialAdOperator(e));
    }

    /// <summary>
    /// Looked up at every read, from the settings file or else the defaults. InitializeAd and
    /// DestroyAd must see the same value for the registered id to be the one withdrawn.
    /// </summary>
    public string InterstitialPlacementId => AdAccount.Get(Engine, AdAccount.AutoInterstitialName);

    public string ShowingScenario => AdAccount.Get(Engine, AdAccount.AutoInterstitialScenarioName);

    /// <summary>
    /// Must be the same client that ShowAd uses, or the handlers would listen to events of a
    /// different one.
    /// </summary>
    protected override AdClient Client => Service.AutoInterstitial;

    public override void InitializeAd()
    {
        base.InitializeAd();
        // Set before the placement is registered, so a load result reported during registration is
        // not overwritten by the loading status.
        SetLoading(StatusLoading);
        Service.AddAutoPlacements(AdKind.AutoInterstitial, [InterstitialPlacementId]);
    }

    /// <summary>
    /// Ends the registration but not the operator: the instance stays in the engine's services, and
    /// InitializeAd can run on it again when a screen is re-entered.
    /// </summary>
    public override void DestroyAd()
    {
        base.DestroyAd();
        Service.RemoveAutoPlacements(AdKind.AutoInterstitial, [InterstitialPlacementId]);
    }

    /// <summary>Passes the request to the service without asking whether an ad is ready.</summary>
    public override void ShowAd() =>
        Service.AutoInterstitial.Show(InterstitialPlacementId, new Dictionary<string, string> { ["Scenario"] = ShowingScenario });

    /// <summary>
    /// Logs the error and hands it to the base class as a failed load. It makes no load call
    /// itself, since loading an automatic placement is the service's task.
    /// </summary>
    private void OnAutoAdLoadFail(string placementId, AdError error)
    {
        Log.Info($"Developer callback onAdLoadFail : : {placementId}--erg.errorCode:{error.Code}--msg:{error.Message}");
        SetLoadFailed(error, StatusLoadFailed);
    }

    /// <summary>
    /// Changes no status and asks for no new load; refilling the placement is left to the service.
    /// </summary>
    private void OnAutoAdClose(string placementId, AdCallbackInfo info) => Log.Info("Developer callback onAdClose :" + placementId);

    /// <summary>
    /// Writes the placement id only, not the error's code or message.
    /// </summary>
    private void OnAutoAdShowFail(string placementId, AdError error, AdCallbackInfo info) => Log.Info("Developer callback show fail :" + placementId);

    private void OnAdVideoStart(string placementId, AdCallbackInfo info) => Log.Info("Developer callback onAdVideoStart :" + placementId);

    private void OnAdVideoEnd(string placementId, AdCallbackInfo info) => Log.Info("Developer callback onAdVideoEnd :" + placementId);

    private void OnAdVideoFailure(string placementId, AdError error, AdCallbackInfo info) => Log.Info("Developer callback onAdVideoFailure :" + placementId);
}

/// <summary>The automatic rewarded video: kept loaded by the service; shown only when ready; grants nothing. Main thread.</summary>
public sealed class AutoRewardVideoAdOperator : BaseAdOperator
{
    /// <summary>
    /// Records a different set from the interstitial: Rewarded is added, while Shown and ShowFailed
    /// have no handler here.
    /// </summary>
    private AutoRewardVideoAdOperator(GameEngine engine)
        : base(engine)
    {
        Subscriptions.On(c => c.LoadSucceeded += OnAdLoad, c => c.LoadSucceeded -= OnAdLoad);
        Subscriptions.On(c => c.LoadFailed += OnAutoAdLoadFail, c => c.LoadFailed -= OnAutoAdLoadFail);
        Subscriptions.On(c => c.VideoStarted += OnAdVideoStart, c => c.VideoStarted -= OnAdVideoStart);
        Subscriptions.On(c => c.VideoEnded += OnAdVideoEnd, c => c.VideoEnded -= OnAdVideoEnd);
        Subscriptions.On(c => c.VideoFailed += OnAdVideoPlayFail, c => c.VideoFailed -= OnAdVideoPlayFail);
        Subscriptions.On(c => c.Clicked += OnAdClick, c => c.Clicked -= OnAdClick);
        Subscriptions.On(c => c.Rewarded += OnReward, c => c.Rewarded -= OnReward);
        Subscriptions.On(c => c.Closed += OnAdVideoClosed, c => c.Closed -= OnAdVideoClosed);
    }

    /// <summary>The operator of <paramref name="engine"/>, made at the first call.</summary>
    public static AutoRewardVideoAdOperator Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static e => new AutoRewardVideoAdOperator(e));
    }

    public string RewardVideoPlacementId => AdAccount.Get(Engine, AdAccount.AutoRewardVideoName);

    public string ShowingScenario => AdAccount.Get(Engine, AdAccount.AutoRewardVideoScenarioName);

    protected override AdClient Client => Service.AutoRewarded;

    /// <summary>
    /// Same order as the interstitial: base class, loading status, then registration, so an early
    /// result is not overwritten.
    /// </summary>
    public override void InitializeAd()
    {
        base.InitializeAd();
        SetLoading(StatusLoading);
        Service.AddAutoPlacements(AdKind.AutoRewarded, [RewardVideoPlacementId]);
    }

    /// <summary>
    /// Withdraws just this operator's id; the automatic interstitial is registered under its own
    /// kind and is unaffected.
    /// </summary>
    public override void DestroyAd()
    {
        base.DestroyAd();
        Service.RemoveAutoPlacements(AdKind.AutoRewarded, [RewardVideoPlacementId]);
    }

    /// <summary>Shows the ad when the service has it ready; otherwise does nothing at all.</summary>
    public override void ShowAd()
    {
        // Read once, so the readiness check and the show request concern the same placement.
        var id = RewardVideoPlacementId;
        if (Service.AutoRewarded.IsReady(id))
        {
            // The scenario id travels under the "Scenario" key, as for the interstitial.
            Service.AutoRewarded.Show(id, new Dictionary<string, string> { ["Scenario"] = ShowingScenario });
        }
    }

    /// <summary>
    /// Differs from the other failure handlers here in reporting to the base class, so this failure
    /// becomes a status as well as a log line.
    /// </summary>
    private void OnAutoAdLoadFail(string placementId, AdError error)
    {
        Log.Info($"Developer callback onAdLoadFail : : {placementId}--erg.errorCode:{error.Code}--msg:{error.Message}");
        SetLoadFailed(error, StatusLoadFailed);
    }

    private void OnAdVideoStart(string placementId, AdCallbackInfo info) => Log.Info("Developer onAdVideoStart------->" + info.ToJson());

    private void OnAdVideoEnd(string placementId, AdCallbackInfo info) => Log.Info("Developer onAdVideoEnd------->" + info.ToJson());

    /// <summary>
    /// Logs the error's JSON in place of the ad information, which is not written.
    /// </summary>
    private void OnAdVideoPlayFail(string placementId, AdError error, AdCallbackInfo info) => Log.Info("Developer onAdVideoPlayFail------->" + error.ToJson());

    /// <summary>
    /// Runs no callback, so a caller of ShowAd does not learn of the reward from this operator.
    /// </summary>
    private void OnReward(string placementId, AdCallbackInfo info) => Log.Info("Developer onReward------->" + info.ToJson());

    private void OnAdVideoClosed(string placementId, AdCallbackInfo info) => Log.Info("Developer onAdVideoClosed------->" + info.ToJson());
}
