using Korvath.Engine;
using Korvath.Engine.Ads;
using Korvath.Engine.Logging;

namespace Korvath.Ads;

/// <summary>
/// What the splash, banner and native operators share: the interstitial's pattern of status texts, "Load failed."
/// with a retry on a failed load, and a log line on every event. Main thread.
/// </summary>
public abstract class PlacementAdOperator : BaseAdOperator
{
    private protected PlacementAdOperator(GameEngine engine)
        : base(engine)
    {
        HearBasicEvents();
        HearAdSources(bidding: false);
    }

    /// <summary>The placement this operator serves.</summary>
    public abstract string PlacementId { get; }

    public override void LoadAd()
    {
        SetLoading(StatusLoading);
        Client.Load(PlacementId, LoadExtras());
    }

    /// <summary>Shows the ready ad; with none ready, raises "Ad not ready.".</summary>
    public override void ShowAd()
    {
        if (Client.IsReady(PlacementId))
        {
            Client.Show(PlacementId);
            return;
        }

        SetAdReadyStatus(false);
    }

    protected abstract Dictionary<string, string> LoadExtras();
}

/// <summary>The splash placement: loaded with a fetch timeout of 5000 ms and an empty default source.</summary>
public sealed class SplashAdOperator : PlacementAdOperator
{
    private SplashAdOperator(GameEngine engine)
        : base(engine)
    {
    }

    /// <summary>The operator of <paramref name="engine"/>, made at the first call.</summary>
    public static SplashAdOperator Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static e => new SplashAdOperator(e));
    }

    public string SplashPlacementId => AdAccount.Get(Engine, AdAccount.SplashName);

    public override string PlacementId => SplashPlacementId;

    protected override AdClient Client => Service.Splash;

    protected override Dictionary<string, string> LoadExtras() => new() { ["fetchTimeout"] = "5000", ["defaultAdSourceConfig"] = "" };
}

/// <summary>The banner placement: 960 × 150 pixels, adaptive width 960 in portrait, shown at the bottom edge.</summary>
public sealed class BannerAdOperator : PlacementAdOperator
{
    private BannerAdOperator(GameEngine engine)
        : base(engine)
    {
    }

    /// <summary>The operator of <paramref name="engine"/>, made at the first call.</summary>
    public static BannerAdOperator Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static e => new BannerAdOperator(e));
    }

    public string BannerPlacementId => AdAccount.Get(Engine, AdAccount.BannerName);

    public override string PlacementId => BannerPlacementId;

    protected override AdClient Client => Service.Banner;

    public void HideBannerAd() => Service.Banner.Hide(PlacementId);

    public void ReshowBannerAd() => Service.Banner.Reshow(PlacementId);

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
    private NativeAdOperator(GameEngine engine)
        : base(engine)
    {
    }

    /// <summary>The operator of <paramref name="engine"/>, made at the first call.</summary>
    public static NativeAdOperator Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static e => new NativeAdOperator(e));
    }

    public string NativePlacementId => AdAccount.Get(Engine, AdAccount.NativeName);

    public override string PlacementId => NativePlacementId;

    protected override AdClient Client => Service.Native;

    public override void ShowAd()
    {
        if (Client.IsReady(PlacementId))
        {
            Client.Show(PlacementId);
            return;
        }

        LoadAd();
    }

    protected override Dictionary<string, string> LoadExtras() => new() { ["width"] = "900", ["height"] = "600", ["adaptiveHeight"] = "1" };
}
