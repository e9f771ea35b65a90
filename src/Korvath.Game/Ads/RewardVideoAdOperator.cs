/*
 * Runs the load, show and reward cycle of one placement and answers a show request with a bool.
 * ShowWithCallback stores the callback and shows; the client's events, heard once InitializeAd has
 * registered the handlers, end the request through Settle. Settle empties the callback field, so
 * the first outcome wins: a reward followed by a close gives true, and the close finds nothing
 * left to answer. A close or a playback failure loads the next ad at once, while a failed load
 * only asks listeners for a later retry.
 */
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
        // Written out here instead of through HearBasicEvents, whose close handler would run
        // beside this class's own and load twice at each close. Both lambdas of a pair must name
        // the same handler, or releasing would leave it registered.
        Subscriptions.On(c => c.LoadSucceeded += OnAdLoad, c => c.LoadSucceeded -= OnAdLoad);
        Subscriptions.On(c => c.LoadFailed += OnRewardedAdLoadFail, c => c.LoadFailed -= OnRewardedAdLoadFail);
        Subscriptions.On(c => c.Rewarded += OnReward, c => c.Rewarded -= OnReward);
        Subscriptions.On(c => c.Closed += OnAdVideoClosedEvent, c => c.Closed -= OnAdVideoClosedEvent);
        Subscriptions.On(c => c.VideoFailed += OnAdVideoPlayFailure, c => c.VideoFailed -= OnAdVideoPlayFailure);
        Subscriptions.On(c => c.VideoStarted += OnAdVideoStartEvent, c => c.VideoStarted -= OnAdVideoStartEvent);
        Subscriptions.On(c => c.VideoEnded += OnAdVideoEndEvent, c => c.VideoEnded -= OnAdVideoEndEvent);
        Subscriptions.On(c => c.Clicked += OnAdClick, c => c.Clicked -= OnAdClick);
        Subscriptions.On(c => c.PlayAgainStarted += OnRewardedVideoAdAgainPlayStart, c => c.PlayAgainStarted -= OnRewardedVideoAdAgainPlayStart);
        Subscriptions.On(c => c.PlayAgainEnded += OnRewardedVideoAdAgainPlayEnd, c => c.PlayAgainEnded -= OnRewardedVideoAdAgainPlayEnd);
        Subscriptions.On(c => c.PlayAgainClicked += OnRewardedVideoAdAgainPlayClicked, c => c.PlayAgainClicked -= OnRewardedVideoAdAgainPlayClicked);
        Subscriptions.On(c => c.PlayAgainRewarded += OnAgainReward, c => c.PlayAgainRewarded -= OnAgainReward);
        Subscriptions.On(c => c.PlayAgainFailed += OnRewardedVideoAdAgainPlayFail, c => c.PlayAgainFailed -= OnRewardedVideoAdAgainPlayFail);
        HearAdSources(bidding: true);
    }

    /// <summary>The operator of <paramref name="engine"/>, made at the first call.</summary>
    public static RewardVideoAdOperator Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static e => new RewardVideoAdOperator(e));
    }

    public string RewardVideoPlacementId => AdAccount.Get(Engine, AdAccount.RewardVideoName);

    /// <summary>The callback of the pending show request, or null.</summary>
    private Action<bool>? _showCallback;

    /// <summary>Stores <paramref name="callback"/> as the pending one (replacing any earlier) and shows.</summary>
    public void ShowWithCallback(Action<bool>? callback)
    {
        _showCallback = callback;
        ShowAd();
    }

    protected override AdClient Client => Service.Rewarded;

    public override void LoadAd()
    {
        var id = RewardVideoPlacementId;
        Service.SetPlacementCustomMap(id, new Dictionary<string, string> { ["placement_custom_key"] = "placement_custom" });
        // Raised before the load call, so an outcome reported during that call is not overwritten
        // by the loading text.
        SetLoading(StatusLoading);
        Service.Rewarded.Load(id, new Dictionary<string, string> { ["UserId"] = "test_user_id", ["UserExtraData"] = "test_user_extra_data" });
    }

    public override void ShowAd()
    {
        var id = RewardVideoPlacementId;
        if (Service.Rewarded.IsReady(id))
        {
            Service.Rewarded.Show(id);
            return;
        }

        // With no ad ready the request ends here: the callback gets false before ShowWithCallback
        // returns, and no load is started.
        SetAdReadyStatus(false);
        Settle(false);
    }

    private void Settle(bool rewarded)
    {
        // The field is cleared before the call, so a callback that asks for another show can store
        // a new one without it being wiped here.
        var callback = _showCallback;
        _showCallback = null;
        callback?.Invoke(rewarded);
    }

    private void OnRewardedAdLoadFail(string placementId, AdError error)
    {
        Log.Info($"Developer callback onAdLoadFail : : {placementId}--erg.errorCode:{error.Code}--msg:{error.Message}");
        SetLoadFailed(error, StatusLoadFailed);
        // OnAdLoad zeroes the failure count: after failures asking for 2, 4 and 8 seconds and then
        // a success, the next failure asks for 2 again.
        RetryAdAttempt();
        Settle(false);
    }

    private void OnReward(string placementId, AdCallbackInfo info)
    {
        Log.Info("Developer onReward------->" + info.ToJson());
        // True goes out at the reward itself, without waiting for the close, which starts the next
        // load.
        Settle(true);
    }

    private void OnAdVideoClosedEvent(string placementId, AdCallbackInfo info)
    {
        Log.Info("Developer onAdVideoClosedEvent------->" + info.ToJson());
        // Gives false only when no reward came first; after one, the field is already empty.
        Settle(false);
        LoadAd();
    }

    private void OnAdVideoPlayFailure(string placementId, AdError error, AdCallbackInfo info)
    {
        Log.Info(error.ToJson());
        // Unlike at a close, the load comes before the callback, so a "not ready" text caused by a
        // new show in the callback follows the loading text instead of being replaced by it.
        LoadAd();
        Settle(false);
    }

    private void OnAdVideoStartEvent(string placementId, AdCallbackInfo info) => Log.Info("Developer onAdVideoStartEvent------->" + info.ToJson());

    private void OnAdVideoEndEvent(string placementId, AdCallbackInfo info) => Log.Info("Developer onAdVideoEndEvent------->" + info.ToJson());

    private void OnRewardedVideoAdAgainPlayStart(string placementId, AdCallbackInfo info) => Log.Info("Developer onRewardedVideoAdAgainPlayStart------->" + info.ToJson());

    private void OnRewardedVideoAdAgainPlayEnd(string placementId, AdCallbackInfo info) => Log.Info("Developer onRewardedVideoAdAgainPlayEnd------->" + info.ToJson());

    private void OnRewardedVideoAdAgainPlayClicked(string placementId, AdCallbackInfo info) => Log.Info("Developer onRewardedVideoAdAgainPlayClicked------->" + info.ToJson());

    /// <summary>
    /// Only logged: a reward from playing again does not settle the pending callback.
    /// </summary>
    private void OnAgainReward(string placementId, AdCallbackInfo info) => Log.Info("Developer onAgainReward------->" + info.ToJson());

    private void OnRewardedVideoAdAgainPlayFail(string placementId, AdError error) =>
        Log.Info("Developer onRewardedVideoAdAgainPlayFail------code:" + error.Code + "---message:" + error.Message);
}
