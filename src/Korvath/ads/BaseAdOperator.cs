using Korvath.Engine.Ads;

namespace Korvath.Ads;

/// <summary>
/// Owns the advertising service's client of one placement kind: registers for its events, loads, shows, and reports
/// status texts and retry requests to whoever listens (<see cref="AdsManager"/>). A plain object living for the run.
/// Main thread only.
/// </summary>
public abstract class BaseAdOperator
{
    public const string StatusLoading = "Loading...";
    public const string StatusReady = "Ad is ready.";
    public const string StatusNotReady = "Ad not ready.";
    public const string StatusLoadFailed = "Load failed.";

    /// <summary>Consecutive load failures since the last successful load.</summary>
    public int retryAdAttemptCount;

    /// <summary>Status texts (sender, text).</summary>
    public event Action<BaseAdOperator, string>? statusChangeEvent;

    /// <summary>Requests to load again later (sender, delay in seconds of game time).</summary>
    public event Action<BaseAdOperator, float>? retryLoadAdAttemptEvent;

    /// <summary>Listeners of <see cref="statusChangeEvent"/> (tests).</summary>
    public int StatusListenerCount => statusChangeEvent?.GetInvocationList().Length ?? 0;

    public virtual void initializeAd()
    {
    }

    public virtual void destroyAd()
    {
    }

    public virtual void loadAd()
    {
    }

    public virtual void showAd()
    {
    }

    public void setStatusText(string status) => statusChangeEvent?.Invoke(this, status);

    public void setLoading(string status) => statusChangeEvent?.Invoke(this, status);

    public void setLoadSuccess()
    {
        setAdReadyStatus(true);
        retryAdAttemptCount = 0;
    }

    public void setLoadFailed(AdError error, string status) => statusChangeEvent?.Invoke(this, status);

    public void setAdReadyStatus(bool ready) => statusChangeEvent?.Invoke(this, ready ? StatusReady : StatusNotReady);

    /// <summary>Counts the failure and asks for a load after 2, 4, 8, 16, 32, then 64 seconds for every further one.</summary>
    public void retryAdAttempt()
    {
        retryAdAttemptCount++;
        var retryDelay = MathF.Pow(2, Math.Min(6, retryAdAttemptCount));
        retryLoadAdAttemptEvent?.Invoke(this, retryDelay);
    }

    /// <summary>The running engine's advertising service.</summary>
    protected static AdService Service => AdService.Running;
}
