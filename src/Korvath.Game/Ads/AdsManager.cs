/*
 * Brings the advertising service up and connects it to the operators that handle the separate ad
 * formats. Awake configures the service and starts it with this object as the listener, so control
 * comes back through InitSuccess or InitFail. Success subscribes to the interstitial and rewarded
 * operators and loads them; splash, banner and native wait for a caller of their own Initialize
 * methods. Operators report back through StatusChanged, which is logged, and RetryRequested, which
 * schedules the matching Load method by name. The flag that limits preparation to one pass lives
 * in InitSdkHelper, not here.
 */
using System.Globalization;
using Korvath.Engine;
using Korvath.Engine.Ads;
using Korvath.Engine.Logging;
using Korvath.Foundation;

namespace Korvath.Ads;

/// <summary>
/// Starts the advertising service when it is created, then (once per run, at the first successful start) prepares and
/// loads the interstitial and rewarded placements; logs their statuses and reloads them after failures with growing
/// delays. Survives scene changes. The game asks for ads through <see cref="ShowInterstitialAd"/> and
/// <see cref="ShowRewardedAd"/>; each request's callback runs once, or never when a newer request replaces it.
/// Main thread only; the service's events arrive on it.
/// </summary>
public sealed class AdsManager : SingletonComponent<AdsManager>, IAdInitListener
{
    /// <summary>Creation: the start-up sequence.</summary>
    protected override void Awake()
    {
        base.Awake();
        DontDestroyOnLoad(GameObject);
        var service = AdService.For(Engine);
        Log.Info("SDK Start InitializeSdk");
        Log.Info("Engine version: " + typeof(GameEngine).Assembly.GetName().Version?.ToString());
        Log.Info("Device Screen size : {" + Engine.Screen.Width.ToString(CultureInfo.InvariantCulture) + ", " +
            Engine.Screen.Height.ToString(CultureInfo.InvariantCulture) + "}");
        // Channels, custom maps and the logging switch are set ahead of Start, so they are in
        // place when the service begins.
        service.SetChannel("test_channle");
        service.SetSubChannel("test_sub_channle");
        service.SetCustomMap(new Dictionary<string, string> { ["unity3d_data"] = "test_data" });
        service.SetPlacementCustomMap(AdAccount.Get(Engine, AdAccount.CustomDataPlacementName),
            new Dictionary<string, string> { ["unity3d_data_pl"] = "test_data_pl" });
        service.SetDebugLogging(false);
        Log.Info("Developer DataConsent: " + service.ConsentLevel.ToString(CultureInfo.InvariantCulture));
        Log.Info("Developer isEUTrafic: " + service.IsEuTraffic.ToString());
        // The answer comes through the listener, which shares this service instance and may open
        // the consent dialog.
        service.GetUserLocation(new GetLocationListener(service));
        service.SetDownloadListener(new AppDownloadListener());
        // Passing this object as the listener is what leads to InitSuccess or InitFail; no
        // placement is loaded from Awake itself.
        service.Start(AdAccount.Get(Engine, AdAccount.SdkAppIdName), AdAccount.Get(Engine, AdAccount.SdkKeyName), this);
    }

    protected override void OnDestroy()
    {
        InterstitialAdOperator.Of(Engine).DestroyAd();
        RewardVideoAdOperator.Of(Engine).DestroyAd();
        BannerAdOperator.Of(Engine).DestroyAd();
    }

    public void ShowInterstitialAd(Action? callback) => InterstitialAdOperator.Of(Engine).ShowWithCallback(callback);

    public void ShowRewardedAd(Action<bool>? callback) => RewardVideoAdOperator.Of(Engine).ShowWithCallback(callback);

    public void InitSuccess()
    {
        // A repeated success report stops here. Going on would subscribe the handlers again,
        // doubling the status logs and the scheduled reloads.
        if (InitSdkHelper.Of(Engine).IsInitialized)
        {
            return;
        }

        // Set before the operators are touched, so a success report arriving while they are being
        // prepared also returns early.
        InitSdkHelper.Of(Engine).IsInitialized = true;
        InitializeInterstitialAds();
        InitializeRewardedAds();
    }

    /// <summary>
    /// Only logs. The initialized flag stays as it was, so a later success report can still prepare
    /// the ads.
    /// </summary>
    public void InitFail(string message) => Log.Warning("Developer callback SDK initFail:" + message);

    public void StatusChange(BaseAdOperator selfer, string status) =>
        Log.Info($"statusChange() >>> selfer: {selfer.GetType().Name} status: {status}");

    public void RetryLoadAdAttempt(BaseAdOperator selfer, float retryDelay)
    {
        // Formats with the invariant culture, so 2.5 is logged as "2.5" under any system locale. A
        // float's default text fits well within 32 characters, which is why the result of
        // TryFormat is not checked.
        Span<char> delay = stackalloc char[32];
        retryDelay.TryFormat(delay, out var written, default, CultureInfo.InvariantCulture);
        Log.Info($"retryLoadAdAttempt() >>> selfer: {selfer.GetType().Name} retryDelay: {delay[..written]}");
        // Picks the reload method from the operator's runtime type; nameof keeps the text in step
        // when a method is renamed. Other operators, such as the automatic ones, give null: the
        // request is logged but nothing is scheduled.
        var operation = selfer switch
        {
            InterstitialAdOperator => nameof(LoadInterstitialAd),
            RewardVideoAdOperator => nameof(LoadRewardVideoAd),
            SplashAdOperator => nameof(LoadSplashAd),
            BannerAdOperator => nameof(LoadBannerAd),
            NativeAdOperator => nameof(LoadNativeAd),
            _ => null,
        };
        if (operation is not null)
        {
            // For an InterstitialAdOperator and a delay of 4, this schedules LoadInterstitialAd
            // with delay 4.
            Invoke(operation, retryDelay);
        }
    }

    /// <summary>
    /// Subscribes before loading, so that the statuses of the first load are heard. Meant to run
    /// once per operator, because Listen adds handlers at every call.
    /// </summary>
    public void InitializeInterstitialAds()
    {
        Listen(InterstitialAdOperator.Of(Engine));
        LoadInterstitialAd();
    }

    public void InitializeRewardedAds()
    {
        Listen(RewardVideoAdOperator.Of(Engine));
        LoadRewardVideoAd();
    }

    /// <summary>
    /// Not part of the start-up sequence. Until it runs, this manager neither logs splash statuses
    /// nor answers splash retry requests.
    /// </summary>
    public void InitializeSplashAds()
    {
        Listen(SplashAdOperator.Of(Engine));
        LoadSplashAd();
    }

    public void InitializeBannerAds()
    {
        Listen(BannerAdOperator.Of(Engine));
        LoadBannerAd();
    }

    public void InitializeNativeAds()
    {
        Listen(NativeAdOperator.Of(Engine));
        LoadNativeAd();
    }

    /// <summary>
    /// Serves both the first load and the delayed reloads that RetryLoadAdAttempt schedules by this
    /// name.
    /// </summary>
    public void LoadInterstitialAd()
    {
        Log.Info("LoadInterstitialAd() >>> ");
        InterstitialAdOperator.Of(Engine).LoadAd();
    }

    public void LoadRewardVideoAd() => RewardVideoAdOperator.Of(Engine).LoadAd();

    public void LoadSplashAd() => SplashAdOperator.Of(Engine).LoadAd();

    public void LoadBannerAd() => BannerAdOperator.Of(Engine).LoadAd();

    public void LoadNativeAd() => NativeAdOperator.Of(Engine).LoadAd();

    public void ShowSplashAd() => SplashAdOperator.Of(Engine).ShowAd();

    public void ShowBannerAd() => BannerAdOperator.Of(Engine).ShowAd();

    public void ShowNativeAd() => NativeAdOperator.Of(Engine).ShowAd();

    /// <summary>
    /// Opens the dialog whatever the user's location or earlier choice, unlike GetLocationListener,
    /// which checks both.
    /// </summary>
    public void ShowGdprAuth()
    {
        Log.Info("Developer showGDPRAuth");
        AdService.For(Engine).ShowConsentDialog();
    }

    /// <summary>
    /// Handlers go on before InitializeAd so that a status reported during it is not missed.
    /// Passing the same operator twice would call both handlers twice per event.
    /// </summary>
    private void Listen(BaseAdOperator op)
    {
        op.StatusChanged += StatusChange;
        op.RetryRequested += RetryLoadAdAttempt;
        op.InitializeAd();
    }

    /// <summary>Answers the location request: a user in the EU who has not chosen yet is asked for consent.</summary>
    public sealed class GetLocationListener(AdService service) : IAdLocationListener
    {
        public void DidGetUserLocation(int location)
        {
            Log.Info("Developer callback didGetUserLocation(): " + location.ToString(CultureInfo.InvariantCulture));
            // The consent level is read when the answer arrives, not when the listener was made,
            // so a choice made in between suppresses the dialog.
            if (location == AdService.LocationInEu && service.ConsentLevel == AdService.ConsentUnknown)
            {
                service.ShowConsentDialog();
            }
        }
    }

    /// <summary>Logs the app-download events of ads that install an app.</summary>
    public sealed class AppDownloadListener : IAdDownloadListener
    {
        public void OnDownloadStart(AdDownloadInfo info) => Log.Info("Developer onDownloadStart------->" + Full(info));

        public void OnDownloadUpdate(AdDownloadInfo info) => Log.Info("Developer onDownloadUpdate------->" + Full(info));

        public void OnDownloadPause(AdDownloadInfo info) => Log.Info("Developer onDownloadPause------->" + Full(info));

        /// <summary>
        /// Leaves out the current byte count that Full writes.
        /// </summary>
        public void OnDownloadFinish(AdDownloadInfo info) =>
            Log.Info("Developer onDownloadFinish------->" + info.Ad.ToJson() + "\n, totalBytes: " + info.TotalBytes.ToString(CultureInfo.InvariantCulture) +
                "\n, fileName: " + info.FileName + ", appName: " + info.AppName);

        public void OnDownloadFail(AdDownloadInfo info) => Log.Info("Developer onDownloadFail------->" + Full(info));

        /// <summary>
        /// Writes neither byte count, only the ad, file name and app name.
        /// </summary>
        public void OnInstalled(AdDownloadInfo info) =>
            Log.Info("Developer onInstalled------->" + info.Ad.ToJson() + "\n, fileName: " + info.FileName + ", appName: " + info.AppName);

        /// <summary>
        /// Shared text for start, update, pause and failure. With 250 of 1000 bytes received it
        /// contains "totalBytes: 1000, currBytes:250"; the embedded line breaks spread one event
        /// over three lines.
        /// </summary>
        private static string Full(AdDownloadInfo info) =>
            info.Ad.ToJson() + "\n, totalBytes: " + info.TotalBytes.ToString(CultureInfo.InvariantCulture) + ", currBytes:" +
            info.CurrentBytes.ToString(CultureInfo.InvariantCulture) + "\n, fileName: " + info.FileName + ", appName: " + info.AppName;
    }
}
