using Korvath.Engine;
using Korvath.Engine.Ads;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Engine.UI;

namespace Korvath.Ads;

/// <summary>
/// The advertising service's own test screen: starts the service with the test account, then offers a button and a
/// status label per placement kind, a button for the service's debugging tool and one for the automatic placements'
/// screen ("AutomicRewardInterScene"). No screen of the game opens it. Main thread.
/// </summary>
public sealed class HomeScreenScene : Component, IAdInitListener
{
    public const string AutoSceneName = "AutomicRewardInterScene";

    [ContentField]
    public AdTestButton? interstitialButton;
    [ContentField]
    public AdTestButton? rewardedButton;
    [ContentField]
    public AdTestButton? bannerButton;
    [ContentField]
    public AdTestButton? splashButton;
    [ContentField]
    public AdTestButton? nativeButton;
    [ContentField]
    public AdTestButton? debugButton;
    [ContentField]
    public AdTestButton? autoSceneButton;
    [ContentField]
    public Text? interstitialStatusText;
    [ContentField]
    public Text? rewardedStatusText;
    [ContentField]
    public Text? bannerStatusText;
    [ContentField]
    public Text? splashStatusText;
    [ContentField]
    public Text? nativeStatusText;

    private BaseAdOperator[] Operators =>
    [
        InterstitialAdOperator.Of(Engine), RewardVideoAdOperator.Of(Engine), BannerAdOperator.Of(Engine),
        SplashAdOperator.Of(Engine), NativeAdOperator.Of(Engine),
    ];

    protected override void Start()
    {
        Hook(interstitialButton, () => InterstitialAdOperator.Of(Engine).ShowWithCallback(() => Log.Info("[HomeScreenScene] The interstitial request is settled.")));
        Hook(rewardedButton, () => RewardVideoAdOperator.Of(Engine).ShowWithCallback(r => Log.Info("[HomeScreenScene] The rewarded request is settled: " + r.ToString())));
        Hook(bannerButton, BannerAdOperator.Of(Engine).ShowAd);
        Hook(splashButton, SplashAdOperator.Of(Engine).ShowAd);
        Hook(nativeButton, NativeAdOperator.Of(Engine).ShowAd);
        Hook(debugButton, () => AdService.For(Engine).ShowDebugTool(AdAccount.Get(Engine, AdAccount.TestDebugKeyName)));
        Hook(autoSceneButton, () => Engine.Scenes.LoadScene(AutoSceneName));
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
        if (!setUp.OtherPlacementsReady)
        {
            setUp.OtherPlacementsReady = true;
            BannerAdOperator.Of(Engine).InitializeAd();
            SplashAdOperator.Of(Engine).InitializeAd();
            NativeAdOperator.Of(Engine).InitializeAd();
        }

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
            InterstitialAdOperator => interstitialStatusText,
            RewardVideoAdOperator => rewardedStatusText,
            BannerAdOperator => bannerStatusText,
            SplashAdOperator => splashStatusText,
            NativeAdOperator => nativeStatusText,
            _ => null,
        };
        if (label is not null)
        {
            label.Value = status;
        }
    }

    private static void Hook(AdTestButton? button, Action action)
    {
        if (button is not null)
        {
            button.Clicked += action;
        }
    }
}
