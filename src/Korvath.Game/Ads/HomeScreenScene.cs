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

    private static bool otherPlacementsReady;

    public AdTestButton? interstitialButton;
    public AdTestButton? rewardedButton;
    public AdTestButton? bannerButton;
    public AdTestButton? splashButton;
    public AdTestButton? nativeButton;
    public AdTestButton? debugButton;
    public AdTestButton? autoSceneButton;
    public Text? interstitialStatusText;
    public Text? rewardedStatusText;
    public Text? bannerStatusText;
    public Text? splashStatusText;
    public Text? nativeStatusText;

    static HomeScreenScene() => GameEngine.ClearWhenDisposed(static () => otherPlacementsReady = false);

    private static BaseAdOperator[] Operators =>
    [
        InterstitialAdOperator.Instance, RewardVideoAdOperator.Instance, BannerAdOperator.Instance,
        SplashAdOperator.Instance, NativeAdOperator.Instance,
    ];

    protected override void Start()
    {
        Hook(interstitialButton, () => InterstitialAdOperator.Instance.ShowWithCallback(() => Log.Info("[HomeScreenScene] The interstitial request is settled.")));
        Hook(rewardedButton, () => RewardVideoAdOperator.Instance.ShowWithCallback(r => Log.Info("[HomeScreenScene] The rewarded request is settled: " + r.ToString())));
        Hook(bannerButton, BannerAdOperator.Instance.showAd);
        Hook(splashButton, SplashAdOperator.Instance.showAd);
        Hook(nativeButton, NativeAdOperator.Instance.showAd);
        Hook(debugButton, () => AdService.Running.ShowDebugTool(AdAccount.Get(AdAccount.TestDebugKeyName)));
        Hook(autoSceneButton, () => Engine.Scenes.LoadScene(AutoSceneName));
        foreach (var op in Operators)
        {
            op.statusChangeEvent += statusChange;
        }

        AdService.Running.Start(AdAccount.Get(AdAccount.TestAppIdName), AdAccount.Get(AdAccount.TestAppKeyName), this);
    }

    protected override void OnDestroy()
    {
        if (GameEngine.Current is null)
        {
            return;
        }

        foreach (var op in Operators)
        {
            op.statusChangeEvent -= statusChange;
        }
    }

    public void initSuccess()
    {
        if (!this.IsAlive())
        {
            return;
        }

        // The game's two placements are set up once per run, whoever starts the service first.
        if (!InitSdkHelper.IsInited)
        {
            InitSdkHelper.IsInited = true;
            InterstitialAdOperator.Instance.initializeAd();
            RewardVideoAdOperator.Instance.initializeAd();
        }

        if (!otherPlacementsReady)
        {
            otherPlacementsReady = true;
            BannerAdOperator.Instance.initializeAd();
            SplashAdOperator.Instance.initializeAd();
            NativeAdOperator.Instance.initializeAd();
        }

        foreach (var op in Operators)
        {
            op.loadAd();
        }
    }

    public void initFail(string message) => Log.Warning("Developer callback SDK initFail:" + message);

    public void statusChange(BaseAdOperator selfer, string status)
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
            label.text = status;
        }
    }

    private static void Hook(AdTestButton? button, Action action)
    {
        if (button is not null)
        {
            button.onClick += action;
        }
    }
}
