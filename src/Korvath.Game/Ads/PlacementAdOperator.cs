using Korvath.Engine.Ads;
using Korvath.Engine.Logging;

namespace Korvath.Ads;

/// <summary>
/// What the splash, banner and native operators share: the interstitial's pattern of status texts, "Load failed."
/// with a retry on a failed load, and a log line on every event. Main thread.
/// </summary>
public abstract class PlacementAdOperator : BaseAdOperator
{
    protected PlacementAdOperator()
    {
        Subscriptions.On(c => c.LoadSucceeded += OnAdLoad, c => c.LoadSucceeded -= OnAdLoad);
        Subscriptions.On(c => c.LoadFailed += onAdLoadFail, c => c.LoadFailed -= onAdLoadFail);
        Subscriptions.On(c => c.Shown += OnShow, c => c.Shown -= OnShow);
        Subscriptions.On(c => c.ShowFailed += onAdShowFail, c => c.ShowFailed -= onAdShowFail);
        Subscriptions.On(c => c.Closed += onAdClose, c => c.Closed -= onAdClose);
        Subscriptions.On(c => c.Clicked += OnAdClick, c => c.Clicked -= OnAdClick);
        HearAdSources(bidding: false);
    }

    /// <summary>The placement this operator serves.</summary>
    public abstract string PlacementId { get; }

    public override void loadAd()
    {
        setLoading(StatusLoading);
        Client.Load(PlacementId, LoadExtras());
    }

    /// <summary>Shows the ready ad; with none ready, raises "Ad not ready.".</summary>
    public override void showAd()
    {
        if (Client.IsReady(PlacementId))
        {
            Client.Show(PlacementId);
            return;
        }

        setAdReadyStatus(false);
    }

    protected abstract Dictionary<string, string> LoadExtras();

    private void onAdLoadFail(string placementId, AdError error)
    {
        Log.Info($"Developer callback onAdLoadFail : : {placementId}--erg.errorCode:{error.Code}--msg:{error.Message}");
        setLoadFailed(error, StatusLoadFailed);
        retryAdAttempt();
    }

    private void onAdShowFail(string placementId, AdError error, AdCallbackInfo info) => Log.Info("Developer callback show fail :" + placementId);

    private void onAdClose(string placementId, AdCallbackInfo info)
    {
        Log.Info("Developer callback onAdClose :" + placementId);
        loadAd();
    }
}

/// <summary>The splash placement: loaded with a fetch timeout of 5000 ms and an empty default source.</summary>
public sealed class SplashAdOperator : PlacementAdOperator
{
    private static SplashAdOperator? instance;

    static SplashAdOperator() => Engine.GameEngine.ClearWhenDisposed(static () => instance = null);

    private SplashAdOperator()
    {
    }

    public static SplashAdOperator Instance => instance ??= new SplashAdOperator();

    public static string mPlacementId_splash_all => AdAccount.Get(AdAccount.SplashName);

    public override string PlacementId => mPlacementId_splash_all;

    protected override AdClient Client => Service.Splash;

    protected override Dictionary<string, string> LoadExtras() => new() { ["fetchTimeout"] = "5000", ["defaultAdSourceConfig"] = "" };
}

/// <summary>The banner placement: 960 × 150 pixels, adaptive width 960 in portrait, shown at the bottom edge.</summary>
public sealed class BannerAdOperator : PlacementAdOperator
{
    private static BannerAdOperator? instance;

    static BannerAdOperator() => Engine.GameEngine.ClearWhenDisposed(static () => instance = null);

    private BannerAdOperator()
    {
    }

    public static BannerAdOperator Instance => instance ??= new BannerAdOperator();

    public static string mPlacementId_banner_all => AdAccount.Get(AdAccount.BannerName);

    public override string PlacementId => mPlacementId_banner_all;

    protected override AdClient Client => Service.Banner;

    public void hideBannerAd() => Service.Banner.Hide(PlacementId);

    public void reshowBannerAd() => Service.Banner.Reshow(PlacementId);

    protected override Dictionary<string, string> LoadExtras() => new()
    {
        ["width"] = "960",
        ["height"] = "150",
        ["adaptiveWidth"] = "960",
        ["adaptiveOrientation"] = "portrait",
        ["position"] = "bottom",
    };
}

/// <summary>The native placement: a 900 × 600 ad with adaptive height; a show with none ready starts a load.</summary>
public sealed class NativeAdOperator : PlacementAdOperator
{
    private static NativeAdOperator? instance;

    static NativeAdOperator() => Engine.GameEngine.ClearWhenDisposed(static () => instance = null);

    private NativeAdOperator()
    {
    }

    public static NativeAdOperator Instance => instance ??= new NativeAdOperator();

    public static string mPlacementId_native_all => AdAccount.Get(AdAccount.NativeName);

    public override string PlacementId => mPlacementId_native_all;

    protected override AdClient Client => Service.Native;

    public override void showAd()
    {
        if (Client.IsReady(PlacementId))
        {
            Client.Show(PlacementId);
            return;
        }

        loadAd();
    }

    protected override Dictionary<string, string> LoadExtras() => new() { ["width"] = "900", ["height"] = "600", ["adaptiveHeight"] = "1" };
}
