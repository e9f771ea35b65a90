using Korvath.Engine;
using Korvath.Engine.Ads;
using Korvath.Engine.Logging;

namespace Korvath.Ads;

/// <summary>
/// Owns the advertising service's client of one placement kind: registers for its events, loads, shows, and reports
/// status texts and retry requests to whoever listens (<see cref="AdsManager"/>). A plain object, one of each kind per
/// engine, living as long as that engine. Main thread only.
/// </summary>
public abstract class BaseAdOperator
{
    private protected BaseAdOperator(GameEngine engine) => Engine = engine;

    public const string StatusLoading = "Loading...";
    public const string StatusReady = "Ad is ready.";
    public const string StatusNotReady = "Ad not ready.";
    public const string StatusLoadFailed = "Load failed.";

    /// <summary>Consecutive load failures since the last successful load.</summary>
    private int _retryAdAttemptCount;

    /// <summary>Status texts (sender, text).</summary>
    public event Action<BaseAdOperator, string>? StatusChanged;

    /// <summary>Requests to load again later (sender, delay in seconds of game time).</summary>
    public event Action<BaseAdOperator, float>? RetryRequested;

    /// <summary>Listeners of <see cref="StatusChanged"/> (tests).</summary>
    public int StatusListenerCount => StatusChanged?.GetInvocationList().Length ?? 0;

    /// <summary>Registers this operator's handlers on its client, all of them at once.</summary>
    public virtual void InitializeAd() => Subscriptions.Take(Client);

    /// <summary>Unregisters every handler <see cref="InitializeAd"/> registered.</summary>
    public virtual void DestroyAd() => Subscriptions.Release(Client);

    public virtual void LoadAd()
    {
    }

    public virtual void ShowAd()
    {
    }

    public void SetStatusText(string status) => StatusChanged?.Invoke(this, status);

    public void SetLoading(string status) => StatusChanged?.Invoke(this, status);

    public void SetLoadSuccess()
    {
        SetAdReadyStatus(true);
        _retryAdAttemptCount = 0;
    }

    public void SetLoadFailed(AdError error, string status) => StatusChanged?.Invoke(this, status);

    public void SetAdReadyStatus(bool ready) => StatusChanged?.Invoke(this, ready ? StatusReady : StatusNotReady);

    /// <summary>Counts the failure and asks for a load after 2, 4, 8, 16, 32, then 64 seconds for every further one.</summary>
    public void RetryAdAttempt()
    {
        _retryAdAttemptCount++;
        var retryDelay = MathF.Pow(2, Math.Min(6, _retryAdAttemptCount));
        RetryRequested?.Invoke(this, retryDelay);
    }

    /// <summary>The engine this operator serves.</summary>
    protected GameEngine Engine { get; }

    /// <summary>Its engine's advertising service.</summary>
    protected AdService Service => AdService.For(Engine);

    /// <summary>The client of this operator's placement kind, looked up on its engine's service at every use.</summary>
    protected abstract AdClient Client { get; }

    /// <summary>The handlers this operator keeps on <see cref="Client"/>; each operator writes them down in its constructor.</summary>
    private protected AdSubscriptions Subscriptions { get; } = new();

    /// <summary>
    /// Writes down the log lines of the placement's ad sources, and with <paramref name="bidding"/> of their bidding,
    /// which every operator keeps alike; called last in a constructor, after the operator's own handlers.
    /// </summary>
    private protected void HearAdSources(bool bidding)
    {
        Subscriptions.On(c => c.AdSourceLoading += StartLoadingAdSource, c => c.AdSourceLoading -= StartLoadingAdSource);
        Subscriptions.On(c => c.AdSourceLoaded += FinishLoadingAdSource, c => c.AdSourceLoaded -= FinishLoadingAdSource);
        Subscriptions.On(c => c.AdSourceFailed += FailToLoadAdSource, c => c.AdSourceFailed -= FailToLoadAdSource);
        if (bidding)
        {
            Subscriptions.On(c => c.BiddingStarted += StartBiddingAdSource, c => c.BiddingStarted -= StartBiddingAdSource);
            Subscriptions.On(c => c.BiddingFinished += FinishBiddingAdSource, c => c.BiddingFinished -= FinishBiddingAdSource);
            Subscriptions.On(c => c.BiddingFailed += FailBiddingAdSource, c => c.BiddingFailed -= FailBiddingAdSource);
        }
    }

    /// <summary>
    /// Writes down the six events a full placement answers alike (loaded, load failed, shown, show failed, closed,
    /// clicked), with the handlers below; called first in a constructor, before the operator's own handlers.
    /// </summary>
    private protected void HearBasicEvents()
    {
        Subscriptions.On(c => c.LoadSucceeded += OnAdLoad, c => c.LoadSucceeded -= OnAdLoad);
        Subscriptions.On(c => c.LoadFailed += OnAdLoadFail, c => c.LoadFailed -= OnAdLoadFail);
        Subscriptions.On(c => c.Shown += OnShow, c => c.Shown -= OnShow);
        Subscriptions.On(c => c.ShowFailed += OnAdShowFail, c => c.ShowFailed -= OnAdShowFail);
        Subscriptions.On(c => c.Closed += OnAdClose, c => c.Closed -= OnAdClose);
        Subscriptions.On(c => c.Clicked += OnAdClick, c => c.Clicked -= OnAdClick);
    }

    /// <summary>Answers the show request that waits for this placement's outcome, if the operator keeps one.</summary>
    private protected virtual void SettlePending()
    {
    }

    /// <summary>True when a failed show asks for a new load at once (the interstitial does; a banner waits for its next show).</summary>
    private protected virtual bool LoadsAfterFailedShow => false;

    protected void OnAdLoad(string placementId)
    {
        Log.Info($"Developer callback onAdLoad :{placementId}");
        SetLoadSuccess();
    }

    protected void OnAdClick(string placementId, AdCallbackInfo info) =>
        Log.Info("Developer callback onAdClick :" + placementId + "->" + info.ToJson());

    protected void OnShow(string placementId, AdCallbackInfo info) => Log.Info("Developer callback onShow :" + placementId);

    protected void OnAdLoadFail(string placementId, AdError error)
    {
        Log.Info($"Developer callback onAdLoadFail : : {placementId}--erg.errorCode:{error.Code}--msg:{error.Message}");
        SetLoadFailed(error, StatusLoadFailed);
        SettlePending();
        RetryAdAttempt();
    }

    protected void OnAdShowFail(string placementId, AdError error, AdCallbackInfo info)
    {
        Log.Info("Developer callback show fail :" + placementId);
        SettlePending();
        if (LoadsAfterFailedShow)
        {
            LoadAd();
        }
    }

    protected void OnAdClose(string placementId, AdCallbackInfo info)
    {
        Log.Info("Developer callback onAdClose :" + placementId);
        SettlePending();
        LoadAd();
    }

    protected static void StartLoadingAdSource(string placementId, AdCallbackInfo info) => Log.Info($"Developer startLoadingADSource------->{info}");

    protected static void FinishLoadingAdSource(string placementId, AdCallbackInfo info) => Log.Info($"Developer finishLoadingADSource------->{info}");

    protected static void FailToLoadAdSource(string placementId, AdError error, AdCallbackInfo info) =>
        Log.Info($"Developer failToLoadADSource------erg.errorCode:{error.Code}---erg.errorMessage:{error.Message}->{info}");

    protected static void StartBiddingAdSource(string placementId, AdCallbackInfo info) => Log.Info("Developer startBiddingADSource------->" + info.ToJson());

    protected static void FinishBiddingAdSource(string placementId, AdCallbackInfo info) => Log.Info("Developer finishBiddingADSource------->" + info.ToJson());

    protected static void FailBiddingAdSource(string placementId, AdError error, AdCallbackInfo info) =>
        Log.Info("Developer failBiddingADSource------erg.errorCode:" + error.Code + "---erg.errorMessage:" + error.Message + "->" + info.ToJson());
}
