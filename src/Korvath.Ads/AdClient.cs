namespace Korvath.Engine.Ads;

/// <summary>
/// The service's client for one placement kind: load, ready check and show, and the events of its ads. Every event
/// is raised on the main thread, in the late stage of the frame in which it falls due (never inside the call that
/// caused it). Handlers are added and removed with the C# event operators; a handler added twice is called twice.
/// </summary>
public class AdClient
{
    private readonly AdService _service;

    internal AdClient(AdService service, AdKind kind)
    {
        _service = service;
        Kind = kind;
    }

    public AdKind Kind { get; }

    /// <summary>The placement has an ad ready to show.</summary>
    public event Action<string>? LoadSucceeded;

    /// <summary>The load found no ad, or could not be made; the error says why.</summary>
    public event Action<string, AdError>? LoadFailed;

    /// <summary>A shown ad is on screen.</summary>
    public event Action<string, AdCallbackInfo>? Shown;

    /// <summary>A show request found no ad, or another ad on screen.</summary>
    public event Action<string, AdError, AdCallbackInfo>? ShowFailed;

    /// <summary>The player closed the ad.</summary>
    public event Action<string, AdCallbackInfo>? Closed;

    public event Action<string, AdCallbackInfo>? Clicked;

    public event Action<string, AdCallbackInfo>? VideoStarted;

    /// <summary>The countdown of the shown ad reached 0.</summary>
    public event Action<string, AdCallbackInfo>? VideoEnded;

    /// <summary>The video could not be played (a rewarded show found no ad).</summary>
    public event Action<string, AdError, AdCallbackInfo>? VideoFailed;

    /// <summary>Rewarded kinds: the countdown ran out before the player closed the ad.</summary>
    public event Action<string, AdCallbackInfo>? Rewarded;

    /// <summary>A network (ad source) is asked for an ad.</summary>
    public event Action<string, AdCallbackInfo>? AdSourceLoading;

    public event Action<string, AdCallbackInfo>? AdSourceLoaded;

    public event Action<string, AdError, AdCallbackInfo>? AdSourceFailed;

    /// <summary>A bidding network is asked for its price; the local service has none, so these are never raised.</summary>
    public event Action<string, AdCallbackInfo>? BiddingStarted;

    public event Action<string, AdCallbackInfo>? BiddingFinished;

    public event Action<string, AdError, AdCallbackInfo>? BiddingFailed;

    /// <summary>Rewarded play-again offers; the local service offers none, so these are never raised.</summary>
    public event Action<string, AdCallbackInfo>? PlayAgainStarted;

    public event Action<string, AdCallbackInfo>? PlayAgainEnded;

    public event Action<string, AdCallbackInfo>? PlayAgainClicked;

    public event Action<string, AdCallbackInfo>? PlayAgainRewarded;

    public event Action<string, AdError>? PlayAgainFailed;

    /// <summary>Handlers registered on this client, summed over its events (tests and the debugging tool).</summary>
    public int HandlerCount =>
        Count(LoadSucceeded) + Count(LoadFailed) + Count(Shown) + Count(ShowFailed) + Count(Closed) + Count(Clicked) +
        Count(VideoStarted) + Count(VideoEnded) + Count(VideoFailed) + Count(Rewarded) + Count(AdSourceLoading) +
        Count(AdSourceLoaded) + Count(AdSourceFailed) + Count(BiddingStarted) + Count(BiddingFinished) +
        Count(BiddingFailed) + Count(PlayAgainStarted) + Count(PlayAgainEnded) + Count(PlayAgainClicked) +
        Count(PlayAgainRewarded) + Count(PlayAgainFailed);

    /// <summary>Asks for an ad for <paramref name="placementId"/>; a load already under way is not started again.</summary>
    public void Load(string placementId, IReadOnlyDictionary<string, string>? extras = null) =>
        _service.Load(this, placementId, extras);

    /// <summary>Whether <paramref name="placementId"/> has an ad to show (also while that ad is on screen).</summary>
    public bool IsReady(string placementId) => _service.IsReady(Kind, placementId);

    /// <summary>Shows the ready ad of <paramref name="placementId"/> over the game; asking again while it shows changes nothing.</summary>
    public void Show(string placementId, IReadOnlyDictionary<string, string>? extras = null) =>
        _service.Show(this, placementId, extras);

    internal void RaiseLoadSucceeded(string id) => LoadSucceeded?.Invoke(id);

    internal void RaiseLoadFailed(string id, AdError e) => LoadFailed?.Invoke(id, e);

    internal void RaiseShown(string id, AdCallbackInfo i) => Shown?.Invoke(id, i);

    internal void RaiseShowFailed(string id, AdError e, AdCallbackInfo i) => ShowFailed?.Invoke(id, e, i);

    internal void RaiseClosed(string id, AdCallbackInfo i) => Closed?.Invoke(id, i);

    internal void RaiseClicked(string id, AdCallbackInfo i) => Clicked?.Invoke(id, i);

    internal void RaiseVideoStarted(string id, AdCallbackInfo i) => VideoStarted?.Invoke(id, i);

    internal void RaiseVideoEnded(string id, AdCallbackInfo i) => VideoEnded?.Invoke(id, i);

    internal void RaiseVideoFailed(string id, AdError e, AdCallbackInfo i) => VideoFailed?.Invoke(id, e, i);

    internal void RaiseRewarded(string id, AdCallbackInfo i) => Rewarded?.Invoke(id, i);

    internal void RaiseAdSourceLoading(string id, AdCallbackInfo i) => AdSourceLoading?.Invoke(id, i);

    internal void RaiseAdSourceLoaded(string id, AdCallbackInfo i) => AdSourceLoaded?.Invoke(id, i);

    internal void RaiseAdSourceFailed(string id, AdError e, AdCallbackInfo i) => AdSourceFailed?.Invoke(id, e, i);

    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;
}

/// <summary>
/// The banner client: a banner is a strip at the bottom edge of the window, drawn over the game without holding its
/// input; it stays until hidden.
/// </summary>
public sealed class BannerClient : AdClient
{
    private readonly AdService _owner;

    internal BannerClient(AdService service)
        : base(service, AdKind.Banner) => _owner = service;

    /// <summary>Hides a shown banner; it stays loaded and <see cref="Reshow"/> brings it back.</summary>
    public void Hide(string placementId) => _owner.SetBannerVisible(placementId, false);

    public void Reshow(string placementId) => _owner.SetBannerVisible(placementId, true);
}
