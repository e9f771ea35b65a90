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
        Subscriptions.On(c => c.LoadSucceeded += OnAdLoad, c => c.LoadSucceeded -= OnAdLoad);
        Subscriptions.On(c => c.LoadFailed += onAdLoadFail, c => c.LoadFailed -= onAdLoadFail);
        Subscriptions.On(c => c.Shown += OnShow, c => c.Shown -= OnShow);
        Subscriptions.On(c => c.ShowFailed += onAdShowFail, c => c.ShowFailed -= onAdShowFail);
        Subscriptions.On(c => c.Closed += onAdClose, c => c.Closed -= onAdClose);
        Subscriptions.On(c => c.Clicked += OnAdClick, c => c.Clicked -= OnAdClick);
        Subscriptions.On(c => c.VideoStarted += startVideoPlayback, c => c.VideoStarted -= startVideoPlayback);
        Subscriptions.On(c => c.VideoEnded += endVideoPlayback, c => c.VideoEnded -= endVideoPlayback);
        Subscriptions.On(c => c.VideoFailed += failVideoPlayback, c => c.VideoFailed -= failVideoPlayback);
        HearAdSources(bidding: true);
    }

    public static InterstitialAdOperator Instance => instance ??= new InterstitialAdOperator();

    public static string mPlacementId_interstitial_all => AdAccount.Get(AdAccount.InterstitialName);

    /// <summary>The callback of the pending show request, or null.</summary>
    public Action? _showCallback;

    /// <summary>Stores <paramref name="callback"/> as the pending one (replacing any earlier) and shows.</summary>
    public void ShowWithCallback(Action? callback)
    {
        _showCallback = callback;
        showAd();
    }

    protected override AdClient Client => Service.Interstitial;

    public override void loadAd()
    {
        setLoading(StatusLoading);
        Service.Interstitial.Load(mPlacementId_interstitial_all, new Dictionary<string, string> { ["UseRewardedVideoAsInterstitial"] = "0" });
    }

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

    private void Settle()
    {
        var callback = _showCallback;
        _showCallback = null;
        callback?.Invoke();
    }

    private void onAdLoadFail(string placementId, AdError error)
    {
        Log.Info($"Developer callback onAdLoadFail : : {placementId}--erg.errorCode:{error.Code}--msg:{error.Message}");
        setLoadFailed(error, StatusLoadFailed);
        Settle();
        retryAdAttempt();
    }

    private void onAdShowFail(string placementId, AdError error, AdCallbackInfo info)
    {
        Log.Info("Developer callback show fail :" + placementId);
        Settle();
        loadAd();
    }

    private void onAdClose(string placementId, AdCallbackInfo info)
    {
        Log.Info("Developer callback onAdClose :" + placementId);
        Settle();
        loadAd();
    }

    private void startVideoPlayback(string placementId, AdCallbackInfo info) => Log.Info("Developer startVideoPlayback------->" + info.ToJson());

    private void endVideoPlayback(string placementId, AdCallbackInfo info) => Log.Info("Developer endVideoPlayback------->" + info.ToJson());

    private void failVideoPlayback(string placementId, AdError error, AdCallbackInfo info) => Log.Info("Developer failVideoPlayback------->" + info.ToJson());
}
