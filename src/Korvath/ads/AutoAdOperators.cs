/*
 * Runs the two ad kinds whose loading is left to the advertising service, one shared object per
 * kind. initializeAd subscribes the handlers and then hands the placement to the service; what
 * happens afterwards comes back as events. The handlers log them, and load success and load
 * failure also go to the status listeners through BaseAdOperator. Neither class overrides loadAd
 * or calls retryAdAttempt, so loadAd does nothing here and no retry is requested. destroyAd takes
 * back both the subscriptions and the placement, and has to run on the same object that
 * initializeAd ran on.
 */
using Korvath.Engine;
using Korvath.Engine.Ads;
using Korvath.Engine.Logging;

namespace Korvath.Ads;

/// <summary>The automatic interstitial: the service keeps it loaded; its handlers only log and report status. Main thread.</summary>
public sealed class AutoInterstitialAdOperator : BaseAdOperator
{
    /// <summary>
    /// Null until Instance is first read, and null again after the engine's disposal, so a later
    /// engine doesn't inherit the listeners or the failure count held by the old object.
    /// </summary>
    private static AutoInterstitialAdOperator? instance;

    /// <summary>
    /// A static constructor runs once per process, before the class is first used, so the reset is
    /// registered a single time however many instances follow. The lambda captures nothing and
    /// clears whatever instance is current when it runs.
    /// </summary>
    static AutoInterstitialAdOperator() => GameEngine.ClearWhenDisposed(static () => instance = null);

    private AutoInterstitialAdOperator()
    {
    }

    /// <summary>
    /// Creates the object on the first read, and again on the first read after a reset. There is no
    /// lock, so two threads could each make one; keep to the main thread.
    /// </summary>
    public static AutoInterstitialAdOperator Instance => instance ??= new AutoInterstitialAdOperator();

    /// <summary>
    /// Looked up at each read and not cached here. destroyAd removes the placement by this value,
    /// so it has to be the same as when initializeAd added it.
    /// </summary>
    public static string mPlacementId_interstitial_all => AdAccount.Get(AdAccount.AutoInterstitialName);

    public static string showingScenario => AdAccount.Get(AdAccount.AutoInterstitialScenarioName);

    /// <summary>
    /// Call once per destroyAd: a second call would subscribe each handler again, and every event
    /// would then be logged and reported twice.
    /// </summary>
    public override void initializeAd()
    {
        var c = Service.AutoInterstitial;
        c.LoadSucceeded += onAdLoad;
        c.LoadFailed += onAdLoadFail;
        c.Clicked += onAdClick;
        c.Closed += onAdClose;
        c.Shown += onShow;
        c.ShowFailed += onAdShowFail;
        c.VideoStarted += onAdVideoStart;
        c.VideoEnded += onAdVideoEnd;
        c.VideoFailed += onAdVideoFailure;
        // The loading status goes out after the handlers are attached and before the placement is
        // added. An event raised while the placement is being added is therefore heard, and its
        // status isn't overwritten by "Loading...".
        setLoading(StatusLoading);
        Service.AddAutoPlacements(AdKind.AutoInterstitial, [mPlacementId_interstitial_all]);
    }

    /// <summary>
    /// Delegates match by target object and method, so these removals find only what this same
    /// instance subscribed. On any other instance they would remove nothing.
    /// </summary>
    public override void destroyAd()
    {
        var c = Service.AutoInterstitial;
        c.LoadSucceeded -= onAdLoad;
        c.LoadFailed -= onAdLoadFail;
        c.Clicked -= onAdClick;
        c.Closed -= onAdClose;
        c.Shown -= onShow;
        c.ShowFailed -= onAdShowFail;
        c.VideoStarted -= onAdVideoStart;
        c.VideoEnded -= onAdVideoEnd;
        c.VideoFailed -= onAdVideoFailure;
        Service.RemoveAutoPlacements(AdKind.AutoInterstitial, [mPlacementId_interstitial_all]);
    }

    /// <summary>Passes the request to the service without asking whether an ad is ready.</summary>
    public override void showAd() =>
        Service.AutoInterstitial.Show(mPlacementId_interstitial_all, new Dictionary<string, string> { ["Scenario"] = showingScenario });

    /// <summary>
    /// Listeners receive "Ad is ready." and the failure count returns to zero.
    /// </summary>
    private void onAdLoad(string placementId)
    {
        Log.Info($"Developer callback onAdLoad :{placementId}");
        setLoadSuccess();
    }

    /// <summary>
    /// Listeners get only the fixed text "Load failed."; setLoadFailed doesn't pass the error on,
    /// so the log line is where its code and message can be read.
    /// </summary>
    private void onAdLoadFail(string placementId, AdError error)
    {
        Log.Info($"Developer callback onAdLoadFail : : {placementId}--erg.errorCode:{error.Code}--msg:{error.Message}");
        setLoadFailed(error, StatusLoadFailed);
    }

    private void onAdClick(string placementId, AdCallbackInfo info) =>
        Log.Info("Developer callback onAdClick :" + placementId + "->" + info.ToJson());

    private void onAdClose(string placementId, AdCallbackInfo info) => Log.Info("Developer callback onAdClose :" + placementId);

    private void onShow(string placementId, AdCallbackInfo info) => Log.Info("Developer callback onShow :" + placementId);

    private void onAdShowFail(string placementId, AdError error, AdCallbackInfo info) => Log.Info("Developer callback show fail :" + placementId);

    private void onAdVideoStart(string placementId, AdCallbackInfo info) => Log.Info("Developer callback onAdVideoStart :" + placementId);

    private void onAdVideoEnd(string placementId, AdCallbackInfo info) => Log.Info("Developer callback onAdVideoEnd :" + placementId);

    private void onAdVideoFailure(string placementId, AdError error, AdCallbackInfo info) => Log.Info("Developer callback onAdVideoFailure :" + placementId);
}

/// <summary>The automatic rewarded video: kept loaded by the service; shown only when ready; grants nothing. Main thread.</summary>
public sealed class AutoRewardVideoAdOperator : BaseAdOperator
{
    private static AutoRewardVideoAdOperator? instance;

    /// <summary>
    /// Registered separately from the interstitial's reset, because each class holds its own static
    /// instance.
    /// </summary>
    static AutoRewardVideoAdOperator() => GameEngine.ClearWhenDisposed(static () => instance = null);

    private AutoRewardVideoAdOperator()
    {
    }

    public static AutoRewardVideoAdOperator Instance => instance ??= new AutoRewardVideoAdOperator();

    public static string mPlacementId_rewardvideo_all => AdAccount.Get(AdAccount.AutoRewardVideoName);

    public static string showingScenario => AdAccount.Get(AdAccount.AutoRewardVideoScenarioName);

    /// <summary>
    /// Follows the same order as the interstitial: handlers, loading status, placement. The start
    /// of a show is noticed here through VideoStarted, as no handler is attached for the showing
    /// itself.
    /// </summary>
    public override void initializeAd()
    {
        var c = Service.AutoRewarded;
        c.LoadSucceeded += onAdLoad;
        c.LoadFailed += onAdLoadFail;
        c.VideoStarted += onAdVideoStart;
        c.VideoEnded += onAdVideoEnd;
        c.VideoFailed += onAdVideoPlayFail;
        c.Clicked += onAdClick;
        c.Rewarded += onReward;
        c.Closed += onAdVideoClosed;
        setLoading(StatusLoading);
        Service.AddAutoPlacements(AdKind.AutoRewarded, [mPlacementId_rewardvideo_all]);
    }

    /// <summary>
    /// Mirrors initializeAd line for line; a handler added there needs its removal here, or the
    /// service's client keeps this object referenced and goes on calling it.
    /// </summary>
    public override void destroyAd()
    {
        var c = Service.AutoRewarded;
        c.LoadSucceeded -= onAdLoad;
        c.LoadFailed -= onAdLoadFail;
        c.VideoStarted -= onAdVideoStart;
        c.VideoEnded -= onAdVideoEnd;
        c.VideoFailed -= onAdVideoPlayFail;
        c.Clicked -= onAdClick;
        c.Rewarded -= onReward;
        c.Closed -= onAdVideoClosed;
        Service.RemoveAutoPlacements(AdKind.AutoRewarded, [mPlacementId_rewardvideo_all]);
    }

    /// <summary>Shows the ad when the service has it ready; otherwise does nothing at all.</summary>
    public override void showAd()
    {
        // Read once, so that the readiness check and the show are certain to name the same
        // placement.
        var id = mPlacementId_rewardvideo_all;
        if (Service.AutoRewarded.IsReady(id))
        {
            Service.AutoRewarded.Show(id, new Dictionary<string, string> { ["Scenario"] = showingScenario });
        }
    }

    private void onAdLoad(string placementId)
    {
        Log.Info($"Developer callback onAdLoad :{placementId}");
        setLoadSuccess();
    }

    private void onAdLoadFail(string placementId, AdError error)
    {
        Log.Info($"Developer callback onAdLoadFail : : {placementId}--erg.errorCode:{error.Code}--msg:{error.Message}");
        setLoadFailed(error, StatusLoadFailed);
    }

    private void onAdVideoStart(string placementId, AdCallbackInfo info) => Log.Info("Developer onAdVideoStart------->" + info.ToJson());

    private void onAdVideoEnd(string placementId, AdCallbackInfo info) => Log.Info("Developer onAdVideoEnd------->" + info.ToJson());

    private void onAdVideoPlayFail(string placementId, AdError error, AdCallbackInfo info) => Log.Info("Developer onAdVideoPlayFail------->" + error.ToJson());

    private void onAdClick(string placementId, AdCallbackInfo info) =>
        Log.Info("Developer callback onAdClick :" + placementId + "->" + info.ToJson());

    /// <summary>
    /// Only logs, as does the close handler, so nothing here depends on which of the two events
    /// comes first.
    /// </summary>
    private void onReward(string placementId, AdCallbackInfo info) => Log.Info("Developer onReward------->" + info.ToJson());

    private void onAdVideoClosed(string placementId, AdCallbackInfo info) => Log.Info("Developer onAdVideoClosed------->" + info.ToJson());
}
