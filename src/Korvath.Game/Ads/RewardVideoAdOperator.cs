using Korvath.Engine;
using Korvath.Engine.Ads;
using Korvath.Engine.Logging;

namespace Korvath.Ads;

/// <summary>
/// The rewarded placement: the pending callback gets true only when the reward arrives while it is pending, false in
/// every other outcome; whichever comes first settles it. Main thread.
/// </summary>
public sealed class RewardVideoAdOperator : BaseAdOperator
{
    private RewardVideoAdOperator(GameEngine engine)
        : base(engine)
    {
        Subscriptions.On(c => c.LoadSucceeded += OnAdLoad, c => c.LoadSucceeded -= OnAdLoad);
        Subscriptions.On(c => c.LoadFailed += onAdLoadFail, c => c.LoadFailed -= onAdLoadFail);
        Subscriptions.On(c => c.Rewarded += onReward, c => c.Rewarded -= onReward);
        Subscriptions.On(c => c.Closed += onAdVideoClosedEvent, c => c.Closed -= onAdVideoClosedEvent);
        Subscriptions.On(c => c.VideoFailed += onAdVideoPlayFailure, c => c.VideoFailed -= onAdVideoPlayFailure);
        Subscriptions.On(c => c.VideoStarted += onAdVideoStartEvent, c => c.VideoStarted -= onAdVideoStartEvent);
        Subscriptions.On(c => c.VideoEnded += onAdVideoEndEvent, c => c.VideoEnded -= onAdVideoEndEvent);
        Subscriptions.On(c => c.Clicked += OnAdClick, c => c.Clicked -= OnAdClick);
        Subscriptions.On(c => c.PlayAgainStarted += onRewardedVideoAdAgainPlayStart, c => c.PlayAgainStarted -= onRewardedVideoAdAgainPlayStart);
        Subscriptions.On(c => c.PlayAgainEnded += onRewardedVideoAdAgainPlayEnd, c => c.PlayAgainEnded -= onRewardedVideoAdAgainPlayEnd);
        Subscriptions.On(c => c.PlayAgainClicked += onRewardedVideoAdAgainPlayClicked, c => c.PlayAgainClicked -= onRewardedVideoAdAgainPlayClicked);
        Subscriptions.On(c => c.PlayAgainRewarded += onAgainReward, c => c.PlayAgainRewarded -= onAgainReward);
        Subscriptions.On(c => c.PlayAgainFailed += onRewardedVideoAdAgainPlayFail, c => c.PlayAgainFailed -= onRewardedVideoAdAgainPlayFail);
        HearAdSources(bidding: true);
    }

    /// <summary>The operator of <paramref name="engine"/>, made at the first call.</summary>
    public static RewardVideoAdOperator Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static e => new RewardVideoAdOperator(e));
    }

    public string mPlacementId_rewardvideo_all => AdAccount.Get(Engine, AdAccount.RewardVideoName);

    /// <summary>The callback of the pending show request, or null.</summary>
    public Action<bool>? _showCallback;

    /// <summary>Stores <paramref name="callback"/> as the pending one (replacing any earlier) and shows.</summary>
    public void ShowWithCallback(Action<bool>? callback)
    {
        _showCallback = callback;
        showAd();
    }

    protected override AdClient Client => Service.Rewarded;

    public override void loadAd()
    {
        var id = mPlacementId_rewardvideo_all;
        Service.SetPlacementCustomMap(id, new Dictionary<string, string> { ["placement_custom_key"] = "placement_custom" });
        setLoading(StatusLoading);
        Service.Rewarded.Load(id, new Dictionary<string, string> { ["UserId"] = "test_user_id", ["UserExtraData"] = "test_user_extra_data" });
    }

    public override void showAd()
    {
        var id = mPlacementId_rewardvideo_all;
        if (Service.Rewarded.IsReady(id))
        {
            Service.Rewarded.Show(id);
            return;
        }

        setAdReadyStatus(false);
        Settle(false);
    }

    private void Settle(bool rewarded)
    {
        var callback = _showCallback;
        _showCallback = null;
        callback?.Invoke(rewarded);
    }

    private void onAdLoadFail(string placementId, AdError error)
    {
        Log.Info($"Developer callback onAdLoadFail : : {placementId}--erg.errorCode:{error.Code}--msg:{error.Message}");
        setLoadFailed(error, StatusLoadFailed);
        retryAdAttempt();
        Settle(false);
    }

    private void onReward(string placementId, AdCallbackInfo info)
    {
        Log.Info("Developer onReward------->" + info.ToJson());
        Settle(true);
    }

    private void onAdVideoClosedEvent(string placementId, AdCallbackInfo info)
    {
        Log.Info("Developer onAdVideoClosedEvent------->" + info.ToJson());
        Settle(false);
        loadAd();
    }

    private void onAdVideoPlayFailure(string placementId, AdError error, AdCallbackInfo info)
    {
        Log.Info(error.ToJson());
        loadAd();
        Settle(false);
    }

    private void onAdVideoStartEvent(string placementId, AdCallbackInfo info) => Log.Info("Developer onAdVideoStartEvent------->" + info.ToJson());

    private void onAdVideoEndEvent(string placementId, AdCallbackInfo info) => Log.Info("Developer onAdVideoEndEvent------->" + info.ToJson());

    private void onRewardedVideoAdAgainPlayStart(string placementId, AdCallbackInfo info) => Log.Info("Developer onRewardedVideoAdAgainPlayStart------->" + info.ToJson());

    private void onRewardedVideoAdAgainPlayEnd(string placementId, AdCallbackInfo info) => Log.Info("Developer onRewardedVideoAdAgainPlayEnd------->" + info.ToJson());

    private void onRewardedVideoAdAgainPlayClicked(string placementId, AdCallbackInfo info) => Log.Info("Developer onRewardedVideoAdAgainPlayClicked------->" + info.ToJson());

    private void onAgainReward(string placementId, AdCallbackInfo info) => Log.Info("Developer onAgainReward------->" + info.ToJson());

    private void onRewardedVideoAdAgainPlayFail(string placementId, AdError error) =>
        Log.Info("Developer onRewardedVideoAdAgainPlayFail------code:" + error.Code + "---message:" + error.Message);
}
