/*
 * Connects a test screen's buttons and status labels to five placement operators that belong to
 * the engine, not to the screen. Start hooks the buttons, subscribes to the operators' status
 * texts and only then starts the service, passing the screen as its listener. A successful start
 * comes back through InitSuccess, which registers the operators' handlers if that has not yet
 * happened in this run, then loads every placement. Load and show outcomes return as status texts,
 * which StatusChange writes to the matching label. The operators outlive the screen, so OnDestroy
 * takes its subscriptions back.
 */
using Korvath.Engine;
using Korvath.Engine.Ads;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Engine.UI;

namespace Korvath.Ads;

#pragma warning disable CS0649 // filled from content files

/// <summary>
/// The advertising service's own test screen: starts the service with the test account, then offers a button and a
/// status label per placement kind, a button for the service's debugging tool and one for the automatic placements'
/// screen ("AutomicRewardInterScene"). No screen of the game opens it. Main thread.
/// </summary>
public sealed class HomeScreenScene : Component, IAdInitListener
{
    public const string AutoSceneName = "AutomicRewardInterScene";

    [ContentField("interstitialButton")]
    private AdTestButton? _interstitialButton;
    public AdTestButton? InterstitialButton => _interstitialButton;
    [ContentField("rewardedButton")]
    private AdTestButton? _rewardedButton;
    [ContentField("bannerButton")]
    private AdTestButton? _bannerButton;
    [ContentField("splashButton")]
    private AdTestButton? _splashButton;
    [ContentField("nativeButton")]
    private AdTestButton? _nativeButton;
    [ContentField("debugButton")]
    private AdTestButton? _debugButton;
    [ContentField("autoSceneButton")]
    private AdTestButton? _autoSceneButton;
    public AdTestButton? AutoSceneButton => _autoSceneButton;
    [ContentField("interstitialStatusText")]
    private Text? _interstitialStatusText;
    [ContentField("rewardedStatusText")]
    private Text? _rewardedStatusText;
    [ContentField("bannerStatusText")]
    private Text? _bannerStatusText;
    [ContentField("splashStatusText")]
    private Text? _splashStatusText;
    [ContentField("nativeStatusText")]
    private Text? _nativeStatusText;

    /// <summary>
    /// Builds a new array at each read, but each Of call returns the engine's one operator of its
    /// kind, so OnDestroy unsubscribes from the same objects Start subscribed to.
    /// </summary>
    private BaseAdOperator[] Operators =>
    [
        InterstitialAdOperator.Of(Engine), RewardVideoAdOperator.Of(Engine), BannerAdOperator.Of(Engine),
        SplashAdOperator.Of(Engine), NativeAdOperator.Of(Engine),
    ];

    protected override void Start()
    {
        Hook(_interstitialButton, () => InterstitialAdOperator.Of(Engine).ShowWithCallback(() => Log.Info("[HomeScreenScene] The interstitial request is settled.")));
        Hook(_rewardedButton, () => RewardVideoAdOperator.Of(Engine).ShowWithCallback(r => Log.Info("[HomeScreenScene] The rewarded request is settled: " + r.ToString())));
        Hook(_bannerButton, BannerAdOperator.Of(Engine).ShowAd);
        Hook(_splashButton, SplashAdOperator.Of(Engine).ShowAd);
        Hook(_nativeButton, NativeAdOperator.Of(Engine).ShowAd);
        Hook(_debugButton, () => AdService.For(Engine).ShowDebugTool(AdAccount.Get(Engine, AdAccount.TestDebugKeyName)));
        Hook(_autoSceneButton, () => Engine.Scenes.LoadScene(AutoSceneName));
        // Subscribed before the service starts, so the texts raised by the loads in InitSuccess
        // reach the labels even if the service answers during the Start call below.
        foreach (var op in Operators)
        {
            op.StatusChanged += StatusChange;
        }

        AdService.For(Engine).Start(AdAccount.Get(Engine, AdAccount.TestAppIdName), AdAccount.Get(Engine, AdAccount.TestAppKeyName), this);
    }

    protected override void OnDestroy()
    {
        foreach (var op in Operators)
        {
            op.StatusChanged -= StatusChange;
        }
    }

    public void InitSuccess()
    {
        // An answer that arrives after the screen was destroyed is dropped: nothing is loaded, and
        // both set-up flags stay as they were for a later start.
        if (!this.IsAlive())
        {
            return;
        }

        // The game's two placements are set up once per run, whoever starts the service first.
        if (!InitSdkHelper.Of(Engine).IsInitialized)
        {
            InitSdkHelper.Of(Engine).IsInitialized = true;
            InterstitialAdOperator.Of(Engine).InitializeAd();
            RewardVideoAdOperator.Of(Engine).InitializeAd();
        }

        var setUp = InitSdkHelper.Of(Engine);
        // Has its own flag because the first pair may already be set up when this screen opens:
        // with IsInitialized true and this one false, only banner, splash and native register
        // handlers here.
        if (!setUp.OtherPlacementsReady)
        {
            setUp.OtherPlacementsReady = true;
            BannerAdOperator.Of(Engine).InitializeAd();
            SplashAdOperator.Of(Engine).InitializeAd();
            NativeAdOperator.Of(Engine).InitializeAd();
        }

        // Loads follow the registration, so their outcomes find handlers; they run at every
        // successful start, even when both flags were already set.
        foreach (var op in Operators)
        {
            op.LoadAd();
        }
    }

    public void InitFail(string message) => Log.Warning("Developer callback SDK initFail:" + message);

    public void StatusChange(BaseAdOperator selfer, string status)
    {
        var label = selfer switch
        {
            InterstitialAdOperator => _interstitialStatusText,
            RewardVideoAdOperator => _rewardedStatusText,
            BannerAdOperator => _bannerStatusText,
            SplashAdOperator => _splashStatusText,
            NativeAdOperator => _nativeStatusText,
            _ => null,
        };
        if (label is not null)
        {
            label.Value = status;
        }
    }

    /// <summary>
    /// A button missing from the content is skipped, and the others still work.
    /// </summary>
    private static void Hook(AdTestButton? button, Action action)
    {
        if (button is not null)
        {
            button.Clicked += action;
        }
    }
}
