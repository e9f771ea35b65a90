using System.Globalization;
using System.Text.RegularExpressions;
using Korvath.Engine.Logging;

namespace Korvath.Engine.Ads;

/// <summary>
/// The local advertising mediation service: started with an application id and key, it loads ads for placements
/// after <see cref="AdSettings.Latency"/> real seconds with the share <see cref="Fill"/> of loads filling, keeps the
/// automatic placements loaded by itself, and shows an ad as a card over the whole window (<see cref="Card"/>) with a
/// countdown and a close control, which the window host draws and whose input it keeps from the game.
/// One service per engine (<see cref="For"/>); everything, its events included, runs on the main thread: an event
/// falls due in real (unscaled) time and is raised in the late stage of the frame, after the late moment.
/// </summary>
public sealed partial class AdService : EngineSystem
{
    public const int ConsentPersonalized = 0;
    public const int ConsentNonpersonalized = 1;
    public const int ConsentUnknown = 2;
    public const int LocationUnknown = 0;
    public const int LocationInEu = 1;
    public const int LocationOutOfEu = 2;

    /// <summary>Real seconds before an automatic placement whose load failed is asked for again.</summary>
    public const double AutoRetrySeconds = 5.0;

    private readonly GameEngine _engine;
    private readonly List<Pending> _queue = [];
    private readonly Dictionary<(AdKind, string), PlacementState> _placements = [];
    private readonly Dictionary<string, Dictionary<string, string>> _placementCustom = new(StringComparer.Ordinal);
    private readonly Random _random;
    private long _sequence;
    private int _networkCounter;
    private IAdDownloadListener? _downloadListener;

    private AdService(GameEngine engine, AdSettings settings)
    {
        _engine = engine;
        Settings = settings;
        Fill = settings.Fill;
        ConsentLevel = settings.Consent;
        _random = new Random(settings.Seed);
        Interstitial = new AdClient(this, AdKind.Interstitial);
        Rewarded = new AdClient(this, AdKind.Rewarded);
        Banner = new BannerClient(this);
        Splash = new AdClient(this, AdKind.Splash);
        Native = new AdClient(this, AdKind.Native);
        AutoInterstitial = new AdClient(this, AdKind.AutoInterstitial);
        AutoRewarded = new AdClient(this, AdKind.AutoRewarded);
    }

    /// <summary>The settings it was made with (the fill may have changed since, <see cref="Fill"/>).</summary>
    public AdSettings Settings { get; }

    /// <summary>The share of loads from now on that fill, 0 to 1.</summary>
    public double Fill
    {
        get;
        set => field = double.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0;
    }

    /// <summary>True once a start has succeeded.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>The application id of the last successful start, or null.</summary>
    public string? AppId { get; private set; }

    public string? Channel { get; private set; }

    public string? SubChannel { get; private set; }

    public IReadOnlyDictionary<string, string> CustomMap { get; private set; } = new Dictionary<string, string>();

    /// <summary>Whether the service writes its own debug lines to the log.</summary>
    public bool DebugLogging { get; private set; } = true;

    /// <summary>The user's consent level (<see cref="ConsentUnknown"/> until given; the consent dialog gives it).</summary>
    public int ConsentLevel { get; private set; }

    public bool IsEuTraffic => Settings.EuTraffic;

    public AdClient Interstitial { get; }

    public AdClient Rewarded { get; }

    public BannerClient Banner { get; }

    public AdClient Splash { get; }

    public AdClient Native { get; }

    public AdClient AutoInterstitial { get; }

    public AdClient AutoRewarded { get; }

    /// <summary>The card on screen, or null. While it is there the game receives no input.</summary>
    public AdCard? Card { get; private set; }

    /// <summary>The banner placement shown at the bottom edge, or null.</summary>
    public string? VisibleBanner { get; private set; }

    /// <summary>
    /// The engine's service; made from "ads.json" in its data folder at the first call. Main thread.
    /// </summary>
    public static AdService For(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetSystem<AdService>() ?? Install(engine, AdSettings.Load(engine.Application.PersistentDataPath));
    }

    /// <summary>Makes the engine's service with <paramref name="settings"/>; before anything has asked for it. Main thread.</summary>
    public static AdService Install(GameEngine engine, AdSettings settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        if (engine.GetSystem<AdService>() is not null)
        {
            throw new InvalidOperationException("The engine already has its advertising service.");
        }

        var service = new AdService(engine, settings);
        engine.AddSystem(service);
        // The hosts know the service only as an overlay: its cards are drawn over the game and take its input.
        engine.Overlays.Add(new AdOverlay(service));
        return service;
    }

    /// <summary>Whether <paramref name="id"/> has the form of an application or placement id: a lower-case letter and 13 lower-case hex digits.</summary>
    public static bool IsIdForm(string? id) => id is not null && IdForm().IsMatch(id);

    /// <summary>Whether <paramref name="key"/> has the form of an application key: a lower-case letter and 32 lower-case hex digits.</summary>
    public static bool IsKeyForm(string? key) => key is not null && KeyForm().IsMatch(key);

    /// <summary>A key as it may be logged: its first letter and last four characters.</summary>
    public static string Mask(string? key) =>
        string.IsNullOrEmpty(key) ? "(none)" : key.Length < 8 ? new string('*', key.Length) : key[0] + new string('*', key.Length - 5) + key[^4..];

    public void SetChannel(string channel) => Channel = channel;

    public void SetSubChannel(string subChannel) => SubChannel = subChannel;

    public void SetCustomMap(IReadOnlyDictionary<string, string> map) => CustomMap = new Dictionary<string, string>(map);

    /// <summary>Custom data sent with every load of <paramref name="placementId"/>.</summary>
    public void SetPlacementCustomMap(string placementId, IReadOnlyDictionary<string, string> map) =>
        _placementCustom[placementId] = new Dictionary<string, string>(map, StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string>? PlacementCustomMap(string placementId) =>
        _placementCustom.GetValueOrDefault(placementId);

    public void SetDebugLogging(bool on) => DebugLogging = on;

    /// <summary>Asks where the user is; the answer (<see cref="AdSettings.Location"/>) comes to <paramref name="listener"/> a frame later.</summary>
    public void GetUserLocation(IAdLocationListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Post(0, () => listener.DidGetUserLocation(Settings.Location));
    }

    /// <summary>Shows the consent dialog as a card; closing it gives consent (<see cref="ConsentPersonalized"/>).</summary>
    public void ShowConsentDialog() => OpenCard(new AdCard(AdCardKind.Consent, null, "", "Your privacy", 0, Now,
        ["This game shows ads from advertising networks.", "Close to agree to personalised ads."]));

    /// <summary>Opens the service's debugging tool as a card that lists every placement and its state.</summary>
    public void ShowDebugTool(string debugKey)
    {
        if (string.IsNullOrEmpty(debugKey))
        {
            Log.Warning("[Ads] The debugging tool needs its key; it was not opened.");
            return;
        }

        var lines = new List<string> { IsStarted ? $"Started for {AppId}" : "Not started" };
        foreach (var ((kind, id), state) in _placements.OrderBy(p => p.Key.Item1).ThenBy(p => p.Key.Item2, StringComparer.Ordinal))
        {
            lines.Add($"{kind} {id}: {(state.Loaded ? "ready" : state.Loading ? "loading" : "empty")}{(state.Auto ? ", automatic" : "")}");
        }

        OpenCard(new AdCard(AdCardKind.Debug, null, "", "Ad debugging", 0, Now, lines));
    }

    public void SetDownloadListener(IAdDownloadListener listener) => _downloadListener = listener;

    /// <summary>The listener set for app-download events, or null.</summary>
    public IAdDownloadListener? DownloadListener => _downloadListener;

    /// <summary>
    /// Starts the service for the account <paramref name="appId"/> / <paramref name="appKey"/>. Some frames later
    /// exactly one of <paramref name="listener"/>'s <c>InitSuccess</c> (the id and key have their forms and the service
    /// is on) or <c>InitFail</c> with the reason. Starting again answers again.
    /// </summary>
    public void Start(string appId, string appKey, IAdInitListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Log.Info($"[Ads] Starting the advertising service for application {appId} with key {Mask(appKey)}.");
        string? problem = !Settings.Enabled ? "the advertising service is switched off (--ads off or \"enabled\": false in ads.json)"
            : !IsIdForm(appId) ? $"the application id must be a lower-case letter and 13 lower-case hex digits (it has {appId?.Length ?? 0} characters)"
            : !IsKeyForm(appKey) ? $"the application key must be a lower-case letter and 32 lower-case hex digits (it has {appKey?.Length ?? 0} characters)"
            : null;
        Post(Settings.Latency, () =>
        {
            if (problem is not null)
            {
                listener.InitFail(problem);
                return;
            }

            IsStarted = true;
            AppId = appId;
            listener.InitSuccess();
        });
    }

    /// <summary>Asks the service to keep <paramref name="placementIds"/> loaded by itself (automatic kinds).</summary>
    public void AddAutoPlacements(AdKind kind, IEnumerable<string> placementIds)
    {
        ArgumentNullException.ThrowIfNull(placementIds);
        var client = ClientOf(kind);
        foreach (var id in placementIds)
        {
            State(kind, id).Auto = true;
            Load(client, id, null);
        }
    }

    /// <summary>Stops loading <paramref name="placementIds"/> automatically; a load under way is dropped.</summary>
    public void RemoveAutoPlacements(AdKind kind, IEnumerable<string> placementIds)
    {
        ArgumentNullException.ThrowIfNull(placementIds);
        foreach (var id in placementIds)
        {
            var state = State(kind, id);
            state.Auto = false;
            state.Loading = false;
            state.Generation++;
        }
    }

    /// <summary>Whether the placement is kept loaded automatically.</summary>
    public bool IsAutoPlacement(AdKind kind, string placementId) =>
        _placements.TryGetValue((kind, placementId), out var s) && s.Auto;

    /// <summary>The extra values sent with the last load of the placement, or null.</summary>
    public IReadOnlyDictionary<string, string>? LastLoadExtras(AdKind kind, string placementId) =>
        _placements.TryGetValue((kind, placementId), out var s) ? s.LastExtras : null;

    /// <summary>Whether a load of the placement is under way.</summary>
    public bool IsLoading(AdKind kind, string placementId) =>
        _placements.TryGetValue((kind, placementId), out var s) && s.Loading;

    /// <summary>Closes the card on screen (its close control): a rewarded ad closed before its countdown ends gives no reward.</summary>
    public void CloseCard()
    {
        if (Card is not { } card)
        {
            return;
        }

        Card = null;
        switch (card.Kind)
        {
            case AdCardKind.Consent:
                ConsentLevel = ConsentPersonalized;
                return;
            case AdCardKind.Debug:
                return;
        }

        var client = card.Client!;
        var state = State(client.Kind, card.PlacementId);
        state.Loaded = false;
        Post(0, () => client.RaiseClosed(card.PlacementId, card.Info));
        if (state.Auto)
        {
            Load(client, card.PlacementId, null);
        }
    }

    /// <summary>A press on the card at <paramref name="x"/>, <paramref name="y"/> (pixels from the top-left): the close control closes it, elsewhere it counts as a click.</summary>
    public void PressCard(float x, float y, int screenWidth, int screenHeight)
    {
        if (Card is not { } card)
        {
            return;
        }

        var close = AdCard.CloseControl(screenWidth, screenHeight);
        if (x >= close.X && x <= close.X + close.Width && y >= close.Y && y <= close.Y + close.Height)
        {
            CloseCard();
        }
        else if (card.Client is { } client)
        {
            Post(0, () => client.RaiseClicked(card.PlacementId, card.Info));
        }
    }

    internal void Load(AdClient client, string placementId, IReadOnlyDictionary<string, string>? extras)
    {
        ArgumentNullException.ThrowIfNull(placementId);
        var state = State(client.Kind, placementId);
        if (!IsStarted)
        {
            var error = new AdError("2001", "the advertising service has not been started");
            Post(0, () => client.RaiseLoadFailed(placementId, error));
            if (state.Auto)
            {
                ScheduleAutoRetry(client, placementId, state);
            }

            return;
        }

        state.LastExtras = extras is null ? null : new Dictionary<string, string>(extras);
        if (state.Loading)
        {
            return;
        }

        if (state.Loaded)
        {
            Post(0, () => client.RaiseLoadSucceeded(placementId));
            return;
        }

        state.Loading = true;
        var generation = ++state.Generation;
        var info = NewInfo(placementId, "");
        Post(Settings.Latency, () =>
        {
            if (state.Generation != generation)
            {
                return;
            }

            state.Loading = false;
            client.RaiseAdSourceLoading(placementId, info);
            if (_random.NextDouble() < Fill)
            {
                state.Loaded = true;
                state.Info = info;
                client.RaiseAdSourceLoaded(placementId, info);
                client.RaiseLoadSucceeded(placementId);
                return;
            }

            var error = new AdError("4001", "no fill: none of the networks had an ad for this placement");
            client.RaiseAdSourceFailed(placementId, error, info);
            client.RaiseLoadFailed(placementId, error);
            if (state.Auto)
            {
                ScheduleAutoRetry(client, placementId, state);
            }
        });
    }

    internal bool IsReady(AdKind kind, string placementId) =>
        IsStarted && _placements.TryGetValue((kind, placementId), out var s) && s.Loaded;

    internal void Show(AdClient client, string placementId, IReadOnlyDictionary<string, string>? extras)
    {
        ArgumentNullException.ThrowIfNull(placementId);
        var rewarded = client.Kind is AdKind.Rewarded or AdKind.AutoRewarded;
        // The ad on screen is the placement's ready ad until it closes: asking to show it again changes nothing.
        if (Card is { } shown && ReferenceEquals(shown.Client, client) && shown.PlacementId == placementId)
        {
            return;
        }

        var state = State(client.Kind, placementId);
        var scenario = extras?.GetValueOrDefault("Scenario") ?? "";
        var info = (state.Info ?? NewInfo(placementId, "")) with { ScenarioId = scenario };
        AdError? error = !IsReady(client.Kind, placementId) ? new AdError("3001", "no ad is ready for this placement")
            : Card is not null ? new AdError("3002", "another ad is on screen") : null;
        if (error is not null)
        {
            Post(0, () =>
            {
                if (rewarded)
                {
                    client.RaiseVideoFailed(placementId, error, info);
                }
                else
                {
                    client.RaiseShowFailed(placementId, error, info);
                }
            });
            return;
        }

        if (client.Kind == AdKind.Banner)
        {
            VisibleBanner = placementId;
            Post(0, () => client.RaiseShown(placementId, info));
            return;
        }

        var title = client.Kind switch
        {
            AdKind.Rewarded or AdKind.AutoRewarded => "Rewarded video",
            AdKind.Splash => "Splash",
            AdKind.Native => "Sponsored",
            _ => "Advertisement",
        };
        OpenCard(new AdCard(rewarded ? AdCardKind.Rewarded : AdCardKind.Ad, client, placementId, title, Settings.Countdown, Now,
            [$"An ad from {info.NetworkName}", $"placement {placementId}"])
        { Info = info });
        Post(0, () =>
        {
            if (!rewarded)
            {
                client.RaiseShown(placementId, info);
            }

            client.RaiseVideoStarted(placementId, info);
        });
    }

    internal void SetBannerVisible(string placementId, bool visible)
    {
        if (!visible && VisibleBanner == placementId)
        {
            VisibleBanner = null;
        }
        else if (visible && IsReady(AdKind.Banner, placementId))
        {
            VisibleBanner = placementId;
        }
    }

    /// <summary>Real time in seconds, the clock of the service's events.</summary>
    private double Now => _engine.Time.UnscaledTimeAsDouble;

    public override void LateFrame()
    {
        if (Card is { Kind: AdCardKind.Ad or AdCardKind.Rewarded, Finished: false } card && card.Remaining(Now) <= 0)
        {
            card.Finished = true;
            var client = card.Client!;
            client.RaiseVideoEnded(card.PlacementId, card.Info);
            if (card.Kind == AdCardKind.Rewarded)
            {
                client.RaiseRewarded(card.PlacementId, card.Info);
            }
        }

        RunDue();
    }

    public override void Shutdown()
    {
        _queue.Clear();
        Card = null;
    }

    /// <summary>The remaining seconds of the card on screen, for the drawer: 0 once the countdown has ended.</summary>
    public double CardRemaining => Card?.Remaining(Now) ?? 0;

    private void OpenCard(AdCard card)
    {
        Card = card;
        Log.Info($"[Ads] The card '{card.Title}' is on screen.");
    }

    private void ScheduleAutoRetry(AdClient client, string placementId, PlacementState state)
    {
        var generation = state.Generation;
        Post(Math.Max(Settings.Latency, AutoRetrySeconds), () =>
        {
            if (state.Auto && state.Generation == generation && !state.Loaded)
            {
                Load(client, placementId, null);
            }
        });
    }

    private AdCallbackInfo NewInfo(string placementId, string scenario)
    {
        _networkCounter++;
        return new AdCallbackInfo(placementId, "local" + _networkCounter.ToString(CultureInfo.InvariantCulture), "Korvath Local Network", 1.5, scenario);
    }

    private AdClient ClientOf(AdKind kind) => kind switch
    {
        AdKind.Interstitial => Interstitial,
        AdKind.Rewarded => Rewarded,
        AdKind.Banner => Banner,
        AdKind.Splash => Splash,
        AdKind.Native => Native,
        AdKind.AutoInterstitial => AutoInterstitial,
        _ => AutoRewarded,
    };

    private PlacementState State(AdKind kind, string id)
    {
        if (!_placements.TryGetValue((kind, id), out var state))
        {
            state = new PlacementState();
            _placements[(kind, id)] = state;
        }

        return state;
    }

    /// <summary>Queues <paramref name="action"/> for the late stage of the first frame at least <paramref name="delay"/> real seconds away.</summary>
    private void Post(double delay, Action action)
    {
        var due = Now + Math.Max(0, delay);
        var i = _queue.Count;
        while (i > 0 && _queue[i - 1].Due > due)
        {
            i--;
        }

        _queue.Insert(i, new Pending(due, _sequence++, action));
    }

    private void RunDue()
    {
        // What a handler queues waits for the next frame, so a handler that loads again cannot hold the frame.
        var fence = _sequence;
        var now = Now + 1e-9;
        var i = 0;
        while (i < _queue.Count && _queue[i].Due <= now)
        {
            var p = _queue[i];
            if (p.Sequence >= fence)
            {
                i++;
                continue;
            }

            _queue.RemoveAt(i);
            try
            {
                p.Action();
            }
            catch (Exception e)
            {
                Log.Exception(e, "an advertising event handler");
            }

            i = 0;
        }
    }

    [GeneratedRegex("^[a-z][0-9a-f]{13}$", RegexOptions.CultureInvariant)]
    private static partial Regex IdForm();

    [GeneratedRegex("^[a-z][0-9a-f]{32}$", RegexOptions.CultureInvariant)]
    private static partial Regex KeyForm();

    private sealed class PlacementState
    {
        public bool Loading;
        public bool Loaded;
        public bool Auto;
        public long Generation;
        public AdCallbackInfo? Info;
        public Dictionary<string, string>? LastExtras;
    }

    private readonly record struct Pending(double Due, long Sequence, Action Action);
}
