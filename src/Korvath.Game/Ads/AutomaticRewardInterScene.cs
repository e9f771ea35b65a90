using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Engine.UI;

namespace Korvath.Ads;

/// <summary>
/// The test screen of the automatic placements: a button per placement, a back button to "HomeScreenScene" and a
/// status label per placement. Its operators are registered from its first frame until it is destroyed. Main thread.
/// </summary>
[ContentName("AutoMaticRewardInterScene")]
public sealed class AutomaticRewardInterScene : Component
{
    public const string HomeSceneName = "HomeScreenScene";

    [ContentField]
    public AdTestButton? showInterstitialButton;
    [ContentField]
    public AdTestButton? showRewardButton;
    [ContentField]
    public AdTestButton? backButton;
    [ContentField]
    public Text? interstitialStatusText;
    [ContentField]
    public Text? rewardStatusText;

    protected override void Start()
    {
        if (showInterstitialButton is not null)
        {
            showInterstitialButton.Clicked += ShowInterstitialAd;
        }

        if (showRewardButton is not null)
        {
            showRewardButton.Clicked += ShowRewardedAd;
        }

        if (backButton is not null)
        {
            backButton.Clicked += BackToMainPage;
        }

        InitializeAutoInterstitialAds();
        InitializeAutoRewardedAds();
    }

    protected override void OnDestroy()
    {
        // The operators outlive the screen: without this, a screen entered again would hear every status twice and
        // the first one would keep writing to labels that are gone.
        AutoInterstitialAdOperator.Of(Engine).StatusChanged -= StatusChange;
        AutoRewardVideoAdOperator.Of(Engine).StatusChanged -= StatusChange;
        AutoInterstitialAdOperator.Of(Engine).DestroyAd();
        AutoRewardVideoAdOperator.Of(Engine).DestroyAd();
    }

    public void InitializeAutoInterstitialAds()
    {
        AutoInterstitialAdOperator.Of(Engine).StatusChanged += StatusChange;
        AutoInterstitialAdOperator.Of(Engine).InitializeAd();
    }

    public void InitializeAutoRewardedAds()
    {
        AutoRewardVideoAdOperator.Of(Engine).StatusChanged += StatusChange;
        AutoRewardVideoAdOperator.Of(Engine).InitializeAd();
    }

    public void ShowInterstitialAd() => AutoInterstitialAdOperator.Of(Engine).ShowAd();

    public void ShowRewardedAd() => AutoRewardVideoAdOperator.Of(Engine).ShowAd();

    public void BackToMainPage() => Engine.Scenes.LoadScene(HomeSceneName);

    public void StatusChange(BaseAdOperator selfer, string status)
    {
        Log.Info($"statusChange() >>> selfer: {selfer.GetType().Name} status: {status}");
        if (selfer is AutoInterstitialAdOperator && interstitialStatusText is not null)
        {
            interstitialStatusText.Value = status;
        }
        else if (selfer is AutoRewardVideoAdOperator && rewardStatusText is not null)
        {
            rewardStatusText.Value = status;
        }
    }
}
