using Korvath.Engine;
using Korvath.Engine.Ads;
using Korvath.Engine.Logging;

namespace Korvath.Ads;

/// <summary>The interstitial placement: loads, shows, and settles the pending show callback at the close. Main thread.</summary>
public sealed class InterstitialAdOperator : BaseAdOperator
{
    private InterstitialAdOperator(GameEngine engine)
        : base(engine)
    {
        HearBasicEvents();
        Subscriptions.On(c => c.VideoStarted += startVideoPlayback, c => c.VideoStarted -= startVideoPlayback);
        Subscriptions.On(c => c.VideoEnded += endVideoPlayback, c => c.VideoEnded -= endVideoPlayback);
        Subscriptions.On(c => c.VideoFailed += failVideoPlayback, c => c.VideoFailed -= failVideoPlayback);
        HearAdSources(bidding: true);
    }

    /// <summary>The operator of <paramref name="engine"/>, made at the first call.</summary>
    public static InterstitialAdOperator Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static e => new InterstitialAdOperator(e));
    }

    public string mPlacementId_interstitial_all => AdAccount.Get(Engine, AdAccount.InterstitialName);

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

    // A failed show loads again at once: the next level's end may ask for an interstitial within seconds.
    private protected override bool LoadsAfterFailedShow => true;

    private protected override void SettlePending() => Settle();

    private void Settle()
    {
        var callback = _showCallback;
        _showCallback = null;
        callback?.Invoke();
    }

    private void startVideoPlayback(string placementId, AdCallbackInfo info) => Log.Info("Developer startVideoPlayback------->" + info.ToJson());

    private void endVideoPlayback(string placementId, AdCallbackInfo info) => Log.Info("Developer endVideoPlayback------->" + info.ToJson());

    private void failVideoPlayback(string placementId, AdError error, AdCallbackInfo info) => Log.Info("Developer failVideoPlayback------->" + info.ToJson());
}
