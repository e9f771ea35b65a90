/*
 * Loads and shows one interstitial placement and holds a single callback for whoever asked for the
 * show. ShowWithCallback stores the callback and calls showAd; Settle later runs it when the ad
 * closes, when the show or a load fails, or at once if no ad is ready. After a close or a failed
 * show the next load starts immediately, while a failed load asks the listeners for a delayed
 * retry through BaseAdOperator. initializeAd only subscribes, so it has to come before the first
 * loadAd, whose result arrives as an event.
 */
using Korvath.Engine;
using Korvath.Engine.Ads;
using Korvath.Engine.Logging;

namespace Korvath.Ads;

/// <summary>The interstitial placement: loads, shows, and settles the pending show callback at the close. Main thread.</summary>
public sealed class InterstitialAdOperator : BaseAdOperator
{
    private static InterstitialAdOperator? instance;

    static InterstitialAdOperator() => GameEngine.ClearWhenDisposed(static () => instance = null);

    private InterstitialAdOperator()
    {
    }

    public static InterstitialAdOperator Instance => instance ??= new InterstitialAdOperator();

    public static string mPlacementId_interstitial_all => AdAccount.Get(AdAccount.InterstitialName);

    /// <summary>The callback of the pending show request, or null.</summary>
    public Action? _showCallback;

    /// <summary>Stores <paramref name="callback"/> as the pending one (replacing any earlier) and shows.</summary>
    public void ShowWithCallback(Action? callback)
    {
        // Must be stored before showAd, which settles within the same call when no ad is ready. A
        // replaced callback is never run, and null simply leaves nothing to run.
        _showCallback = callback;
        showAd();
    }

    /// <summary>
    /// Call once per destroyAd: with the handlers attached twice, one close would request two loads
    /// and one failed load would count as two failures.
    /// </summary>
    public override void initializeAd()
    {
        var c = Service.Interstitial;
        c.LoadSucceeded += onAdLoad;
        c.LoadFailed += onAdLoadFail;
        c.Shown += onShow;
        c.ShowFailed += onAdShowFail;
        c.Closed += onAdClose;
        c.Clicked += onAdClick;
        c.VideoStarted += startVideoPlayback;
        c.VideoEnded += endVideoPlayback;
        c.VideoFailed += failVideoPlayback;
        c.AdSourceLoading += startLoadingADSource;
        c.AdSourceLoaded += finishLoadingADSource;
        c.AdSourceFailed += failToLoadADSource;
        c.BiddingStarted += startBiddingADSource;
        c.BiddingFinished += finishBiddingADSource;
        c.BiddingFailed += failBiddingADSource;
    }

    /// <summary>
    /// Has to run on the instance that subscribed, since instance handlers match by object as well
    /// as by method.
    /// </summary>
    public override void destroyAd()
    {
        var c = Service.Interstitial;
        c.LoadSucceeded -= onAdLoad;
        c.LoadFailed -= onAdLoadFail;
        c.Shown -= onShow;
        c.ShowFailed -= onAdShowFail;
        c.Closed -= onAdClose;
        c.Clicked -= onAdClick;
        c.VideoStarted -= startVideoPlayback;
        c.VideoEnded -= endVideoPlayback;
        c.VideoFailed -= failVideoPlayback;
        c.AdSourceLoading -= startLoadingADSource;
        c.AdSourceLoaded -= finishLoadingADSource;
        c.AdSourceFailed -= failToLoadADSource;
        c.BiddingStarted -= startBiddingADSource;
        c.BiddingFinished -= finishBiddingADSource;
        c.BiddingFailed -= failBiddingADSource;
    }

    public override void loadAd()
    {
        // Sent before the request, so a result that arrives during Load isn't overwritten by
        // "Loading...".
        setLoading(StatusLoading);
        Service.Interstitial.Load(mPlacementId_interstitial_all, new Dictionary<string, string> { ["UseRewardedVideoAsInterstitial"] = "0" });
    }

    /// <summary>
    /// With a ready ad the callback stays pending until the close or a show failure. Without one,
    /// listeners get "Ad not ready." and the callback runs before this method returns, so the
    /// caller isn't left waiting; no load is started here, whatever the log text suggests.
    /// </summary>
    public override void showAd()
    {
        Log.Info("Inter showOrLoadAd() >>> ");
        var id = mPlacementId_interstitial_all;
        if (Service.Interstitial.IsReady(id))
        {
            Service.Interstitial.Show(id);
            return;
        }

        setAdReadyStatus(false);
        Settle();
    }

    /// <summary>
    /// The field is emptied before the call because the callback may itself call ShowWithCallback;
    /// clearing afterwards would erase the new request. It also makes a second Settle harmless: it
    /// finds null and does nothing.
    /// </summary>
    private void Settle()
    {
        var callback = _showCallback;
        _showCallback = null;
        callback?.Invoke();
    }

    private void onAdLoad(string placementId)
    {
        Log.Info($"Developer callback onAdLoad :{placementId}");
        setLoadSuccess();
    }

    /// <summary>
    /// Any failed load settles a pending callback, then counts towards the retry delay. Two
    /// failures in a row ask for 2 and then 4 seconds; a success in between resets the count, so
    /// the next failure asks for 2 again.
    /// </summary>
    private void onAdLoadFail(string placementId, AdError error)
    {
        Log.Info($"Developer callback onAdLoadFail : : {placementId}--erg.errorCode:{error.Code}--msg:{error.Message}");
        setLoadFailed(error, StatusLoadFailed);
        Settle();
        retryAdAttempt();
    }

    /// <summary>
    /// Doesn't settle: the callback waits until the ad has closed.
    /// </summary>
    private void onShow(string placementId, AdCallbackInfo info) => Log.Info("Developer callback onShow :" + placementId);

    /// <summary>
    /// Reloads without delay; if that load fails too, onAdLoadFail takes over with its growing
    /// delays.
    /// </summary>
    private void onAdShowFail(string placementId, AdError error, AdCallbackInfo info)
    {
        Log.Info("Developer callback show fail :" + placementId);
        Settle();
        loadAd();
    }

    /// <summary>
    /// The callback runs first, so a show requested inside it is handled before the next load is
    /// asked for.
    /// </summary>
    private void onAdClose(string placementId, AdCallbackInfo info)
    {
        Log.Info("Developer callback onAdClose :" + placementId);
        Settle();
        loadAd();
    }

    private void onAdClick(string placementId, AdCallbackInfo info) =>
        Log.Info("Developer callback onAdClick :" + placementId + "->" + info.ToJson());

    private void startVideoPlayback(string placementId, AdCallbackInfo info) => Log.Info("Developer startVideoPlayback------->" + info.ToJson());

    private void endVideoPlayback(string placementId, AdCallbackInfo info) => Log.Info("Developer endVideoPlayback------->" + info.ToJson());

    private void failVideoPlayback(string placementId, AdError error, AdCallbackInfo info) => Log.Info("Developer failVideoPlayback------->" + info.ToJson());

    /// <summary>
    /// This and the other ad source and bidding handlers are static: they use no operator's state,
    /// so code elsewhere in the assembly can subscribe them as well.
    /// </summary>
    internal static void startLoadingADSource(string placementId, AdCallbackInfo info) => Log.Info($"Developer startLoadingADSource------->{info}");

    internal static void finishLoadingADSource(string placementId, AdCallbackInfo info) => Log.Info($"Developer finishLoadingADSource------->{info}");

    internal static void failToLoadADSource(string placementId, AdError error, AdCallbackInfo info) =>
        Log.Info($"Developer failToLoadADSource------erg.errorCode:{error.Code}---erg.errorMessage:{error.Message}->{info}");

    internal static void startBiddingADSource(string placementId, AdCallbackInfo info) => Log.Info("Developer startBiddingADSource------->" + info.ToJson());

    internal static void finishBiddingADSource(string placementId, AdCallbackInfo info) => Log.Info("Developer finishBiddingADSource------->" + info.ToJson());

    internal static void failBiddingADSource(string placementId, AdError error, AdCallbackInfo info) =>
        Log.Info("Developer failBiddingADSource------erg.errorCode:" + error.Code + "---erg.errorMessage:" + error.Message + "->" + info.ToJson());
}
