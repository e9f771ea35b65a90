using Korvath.Engine;
using Korvath.Engine.Ads;

namespace Korvath.Ads;

/// <summary>
/// The advertising account's deployment values: application id and key, placement ids and scenario ids. Each is read
/// from the "account" section of the advertising settings file (ads.json in the data folder) under its name, with the
/// account this build ships with as the default. Main thread.
/// </summary>
public static class AdAccount
{
    public const string SdkAppIdName = "SdkAppId";
    public const string SdkKeyName = "SdkKey";
    public const string InterstitialName = "mPlacementId_interstitial_all";
    public const string RewardVideoName = "mPlacementId_rewardvideo_all";
    public const string SplashName = "mPlacementId_splash_all";
    public const string BannerName = "mPlacementId_banner_all";
    public const string NativeName = "mPlacementId_native_all";
    public const string CustomDataPlacementName = "customDataPlacementId";
    public const string AutoInterstitialName = "mPlacementId_auto_interstitial_all";
    public const string AutoRewardVideoName = "mPlacementId_auto_rewardvideo_all";
    public const string AutoInterstitialScenarioName = "showingScenario_auto_interstitial";
    public const string AutoRewardVideoScenarioName = "showingScenario_auto_rewardvideo";
    public const string TestAppIdName = "HomeScreenScene.SdkAppId";
    public const string TestAppKeyName = "HomeScreenScene.SdkKey";
    public const string TestDebugKeyName = "HomeScreenScene.DebugKey";

    /// <summary>The shipped account, used for every value the settings file does not give.</summary>
    public static readonly IReadOnlyDictionary<string, string> Defaults = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [SdkAppIdName] = "aa4c123b1612dd",
        [SdkKeyName] = "a33feff9243a8f506b40928b5b7a767c7",
        [InterstitialName] = "b272d1371c1714",
        [RewardVideoName] = "b9d439536b3216",
        [SplashName] = "bfdaeeb975729f",
        [BannerName] = "bae923d5a4fd12",
        [NativeName] = "baabfe228f219e",
        [CustomDataPlacementName] = "b9cb0eb53f1694",
        [AutoInterstitialName] = "b7ccf25ec84d8d",
        [AutoRewardVideoName] = "bbc74254770f58",
        [AutoInterstitialScenarioName] = "f904dba41ecccc",
        [AutoRewardVideoScenarioName] = "f3fc1626e53a13",
        [TestAppIdName] = "a043b026c48bbf",
        [TestAppKeyName] = "a6fb008f86bebb2737f6a6f0fb23c6f5d",
        [TestDebugKeyName] = "da2cec255404e4fb440034d6608697a8d",
    };

    /// <summary>The value named <paramref name="name"/>: the settings file's of <paramref name="engine"/>, else the shipped one.</summary>
    public static string Get(GameEngine engine, string name)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return AdService.For(engine).Settings.Account.TryGetValue(name, out var value) ? value : Defaults[name];
    }
}
