using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Engine.UI;

namespace Korvath.Ads;

/// <summary>
/// The test screen of the automatic placements: a button per placement, a back button to "HomeScreenScene" and a
/// status label per placement. Its operators are registered from its first frame until it is destroyed. Main thread.
/// </summary>
public sealed class AutoMaticRewardInterScene : Component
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
            showInterstitialButton.onClick += ShowInterstitialAd;
        }

        if (showRewardButton is not null)
        {
            showRewardButton.onClick += ShowRewardedAd;
        }

        if (backButton is not null)
        {
            backButton.onClick += BackToMainPage;
        }

        InitializeAutoInterstitialAds();
        InitializeAutoRewardedAds();
    }

    protected override void OnDestroy()
    {
        // The operators outlive the screen: without this, a screen entered again would hear every status twice and
        // the first one would keep writing to labels that are gone.
        AutoInterstitialAdOperator.Of(Engine).statusChangeEvent -= statusChange;
        AutoRewardVideoAdOperator.Of(Engine).statusChangeEvent -= statusChange;
        AutoInterstitialAdOperator.Of(Engine).destroyAd();
        AutoRewardVideoAdOperator.Of(Engine).destroyAd();
    }

    public void InitializeAutoInterstitialAds()
    {
        AutoInterstitialAdOperator.Of(Engine).statusChangeEvent += statusChange;
        AutoInterstitialAdOperator.Of(Engine).initializeAd();
    }

    public void InitializeAutoRewardedAds()
    {
        AutoRewardVideoAdOperator.Of(Engine).statusChangeEvent += statusChange;
        AutoRewardVideoAdOperator.Of(Engine).initializeAd();
    }

    public void ShowInterstitialAd() => AutoInterstitialAdOperator.Of(Engine).showAd();

    public void ShowRewardedAd() => AutoRewardVideoAdOperator.Of(Engine).showAd();

    public void BackToMainPage() => Engine.Scenes.LoadScene(HomeSceneName);

    public void statusChange(BaseAdOperator selfer, string status)
    {
        Log.Info($"statusChange() >>> selfer: {selfer.GetType().Name} status: {status}");
        if (selfer is AutoInterstitialAdOperator && interstitialStatusText is not null)
        {
            interstitialStatusText.text = status;
        }
        else if (selfer is AutoRewardVideoAdOperator && rewardStatusText is not null)
        {
            rewardStatusText.text = status;
        }
    }
}
