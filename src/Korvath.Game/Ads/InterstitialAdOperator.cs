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
        Subscriptions.On(c => c.VideoStarted += StartVideoPlayback, c => c.VideoStarted -= StartVideoPlayback);
        Subscriptions.On(c => c.VideoEnded += EndVideoPlayback, c => c.VideoEnded -= EndVideoPlayback);
        Subscriptions.On(c => c.VideoFailed += FailVideoPlayback, c => c.VideoFailed -= FailVideoPlayback);
        HearAdSources(bidding: true);
    }

    /// <summary>The operator of <paramref name="engine"/>, made at the first call.</summary>
    public static InterstitialAdOperator Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static e => new InterstitialAdOperator(e));
    }

    public string InterstitialPlacementId => AdAccount.Get(Engine, AdAccount.InterstitialName);

    /// <summary>The callback of the pending show request, or null.</summary>
    private Action? _showCallback;

    /// <summary>Stores <paramref name="callback"/> as the pending one (replacing any earlier) and shows.</summary>
    public void ShowWithCallback(Action? callback)
    {
        _showCallback = callback;
        ShowAd();
    }

    protected override AdClient Client => Service.Interstitial;

    public override void LoadAd()
    {
        SetLoading(StatusLoading);
        Service.Interstitial.Load(InterstitialPlacementId, new Dictionary<string, string> { ["UseRewardedVideoAsInterstitial"] = "0" });
    }

    public override void ShowAd()
    {
        Log.Info("Inter showOrLoadAd() >>> ");
        var id = InterstitialPlacementId;
        if (Service.Interstitial.IsReady(id))
        {
            Service.Interstitial.Show(id);
            return;
        }

        SetAdReadyStatus(false);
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

    private void StartVideoPlayback(string placementId, AdCallbackInfo info) => Log.Info("Developer startVideoPlayback------->" + info.ToJson());

    private void EndVideoPlayback(string placementId, AdCallbackInfo info) => Log.Info("Developer endVideoPlayback------->" + info.ToJson());

    private void FailVideoPlayback(string placementId, AdError error, AdCallbackInfo info) => Log.Info("Developer failVideoPlayback------->" + info.ToJson());
}
