using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Engine.UI;

namespace Korvath.Ads;

#pragma warning disable CS0649 // filled from content files

/// <summary>
/// The test screen of the automatic placements: a button per placement, a back button to "HomeScreenScene" and a
/// status label per placement. Its operators are registered from its first frame until it is destroyed. Main thread.
/// </summary>
[ContentName("AutoMaticRewardInterScene")]
public sealed class AutomaticRewardInterScene : Component
{
    public const string HomeSceneName = "HomeScreenScene";

    [ContentField("showInterstitialButton")]
    private AdTestButton? _showInterstitialButton;
    public AdTestButton? ShowInterstitialButton => _showInterstitialButton;
    [ContentField("showRewardButton")]
    private AdTestButton? _showRewardButton;
    public AdTestButton? ShowRewardButton => _showRewardButton;
    [ContentField("backButton")]
    private AdTestButton? _backButton;
    public AdTestButton? BackButton => _backButton;
    [ContentField("interstitialStatusText")]
    private Text? _interstitialStatusText;
    public Text? InterstitialStatusText => _interstitialStatusText;
    [ContentField("rewardStatusText")]
    private Text? _rewardStatusText;
    public Text? RewardStatusText => _rewardStatusText;

    protected override void Start()
    {
        if (_showInterstitialButton is not null)
        {
            _showInterstitialButton.Clicked += ShowInterstitialAd;
        }

        if (_showRewardButton is not null)
        {
            _showRewardButton.Clicked += ShowRewardedAd;
        }

        if (_backButton is not null)
        {
            _backButton.Clicked += BackToMainPage;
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
        if (selfer is AutoInterstitialAdOperator && _interstitialStatusText is not null)
        {
            _interstitialStatusText.Value = status;
        }
        else if (selfer is AutoRewardVideoAdOperator && _rewardStatusText is not null)
        {
            _rewardStatusText.Value = status;
        }
    }
}
