/*
 * Exercises the advertising service from its data types up to a card on the screen. The info and
 * settings tests call straight into formatting and parsing, with no engine. The service tests
 * install an AdService on an engine, start it with an id and a key, load a placement and show it,
 * and they advance frames by hand between those calls because the answers arrive as frames run.
 * Event handlers append to a list or counter, so one assertion checks which events came, how often
 * and in what order. The input test drives an engine of its own with scripted pointer events.
 */
using System.Numerics;
using Korvath.Engine.Ads;
using Korvath.Engine.Hosting;
using Korvath.Engine.Input;
using Korvath.Engine.Logging;
using Korvath.Engine.Tests.Support;
using Korvath.TestSupport;
using Xunit;

namespace Korvath.Engine.Tests.Ads;

public sealed class AdCallbackInfoTests
{
    /// <summary>
    /// The second row puts a quote, a backslash, a tab, a newline and a control character into the
    /// fields, so both ways of writing must escape alike.
    /// </summary>
    [Theory]
    [InlineData("inter_1", "local7", "Korvath Local Network", 1.5, "")]
    [InlineData("a\"b\\c", "tab\there", "new\nline\u0001", 0.125, "scene \"2\"")]
    [InlineData("", "", "", 1234.5678, "x")]
    public void WrittenIntoALine_ItReadsAsItsJson_AndTooShortABufferIsRefused(string placement, string source, string network, double ecpm, string scenario)
    {
        var info = new AdCallbackInfo(placement, source, network, ecpm, scenario);

        // An interpolation writes it through its span formatting; the JSON is the one its own text gives.
        Assert.Equal("ad: " + info.ToJson(), $"ad: {info}");
        // Eight characters cannot hold the JSON. Returning false with zero written is what tells
        // an interpolated string to grow its buffer and try again.
        Assert.False(info.TryFormat(new char[8], out var written, default, null));
        Assert.Equal(0, written);
    }
}

public sealed class AdSettingsTests
{
    /// <summary>
    /// Keys a row leaves out keep their defaults: "fill=0.8,latency=1.5" still expects a countdown
    /// of 5. Spaces around keys and values are ignored, and in "off,fill=1" setting the fill does
    /// not switch the service back on.
    /// </summary>
    [Theory]
    [InlineData("off", false, 1.0, 1.0, 5.0)]
    [InlineData("on", true, 1.0, 1.0, 5.0)]
    [InlineData("fill=0.8,latency=1.5", true, 0.8, 1.5, 5.0)]
    [InlineData(" fill = 0 , countdown=0 ", true, 0.0, 1.0, 0.0)]
    [InlineData("off,fill=1", false, 1.0, 1.0, 5.0)]
    public void WithOverrides_GoodText_ChangesTheSettings(string text, bool enabled, double fill, double latency, double countdown)
    {
        var s = new AdSettings().WithOverrides(text, out var problem);

        // Checked before the values, so a text refused by mistake fails with its reason and not
        // with a null dereference on the next line.
        Assert.Null(problem);
        Assert.Equal((enabled, fill, latency, countdown), (s!.Enabled, s.Fill, s.Latency, s.Countdown));
    }

    /// <summary>
    /// "NaN" parses as a number, so it is the range check that must refuse it, while "abc" already
    /// fails as a number. The trailing comma in "fill=0.5," leaves an empty item, which is an error
    /// here.
    /// </summary>
    [Theory]
    [InlineData("fill=1.2", "fill is a share from 0 to 1")]
    [InlineData("fill=NaN", "fill is a share from 0 to 1")]
    [InlineData("latency=-1", "latency is a number of seconds")]
    [InlineData("countdown=abc", "countdown needs a number")]
    [InlineData("speed=2", "unknown key 'speed'")]
    [InlineData("offf", "is not off, on or key=value")]
    [InlineData("seed=1.5", "seed needs a whole number")]
    [InlineData("fill=0.5,", "is not off, on or key=value")]
    public void WithOverrides_BadText_SaysWhy(string text, string why)
    {
        // One bad item refuses the whole text: "fill=0.5," yields null although its first item is
        // good.
        Assert.Null(new AdSettings().WithOverrides(text, out var problem));
        Assert.Contains(why, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Parse_File_ReadsEveryKey()
    {
        // The comma after the account object is deliberate input: the file form accepts a trailing
        // comma, which the override text does not.
        var s = AdSettings.Parse("""
            { "enabled": false, "fill": 0.25, "latency": 2, "countdown": 3, "seed": 9, "consent": 0, "euTraffic": true,
              "location": 1, "account": { "SdkAppId": "a00000000000ff" }, }
            """, out var problem);

        Assert.Null(problem);
        Assert.Equal((false, 0.25, 2.0, 3.0, 9, 0, true, 1), (s!.Enabled, s.Fill, s.Latency, s.Countdown, s.Seed, s.Consent, s.EuTraffic, s.Location));
        Assert.Equal("a00000000000ff", s.Account["SdkAppId"]);
    }

    /// <summary>
    /// A value of the wrong kind and a number out of range give different messages, an unknown key
    /// is an error and not skipped, and a problem inside the account is named by its path.
    /// </summary>
    [Theory]
    [InlineData("{ \"fill\": \"much\" }", "'fill' has a value of the wrong kind")]
    [InlineData("{ \"fill\": 3 }", "fill is a share from 0 to 1")]
    [InlineData("{ \"colour\": 1 }", "unknown key 'colour'")]
    [InlineData("{ \"account\": { \"SdkKey\": 5 } }", "account.SdkKey must be text")]
    [InlineData("[1]", "one JSON object")]
    [InlineData("{ \"fill\": ", "not valid JSON")]
    public void Parse_BadFile_SaysWhy(string text, string why)
    {
        Assert.Null(AdSettings.Parse(text, out var problem));
        Assert.Contains(why, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Load_DamagedFile_IsLoggedAndCountsAsAbsent()
    {
        var folder = Directory.CreateTempSubdirectory("korvath-ads-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, AdSettings.FileName), "{ \"fill\": 7 }");
            // Announced before the load that logs it. The text carries the file name, the parser's
            // reason and the fallback taken.
            LoggedErrors.Expect("ads.json: fill is a share from 0 to 1, not 7; the advertising settings are the defaults.");

            // The file says 7, so equality with a fresh AdSettings shows that the damaged value
            // was dropped.
            Assert.Equal(new AdSettings().Fill, AdSettings.Load(folder).Fill);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}

public sealed class AdServiceTests : IDisposable
{
    private const string AppId = "a0123456789abc";
    private const string AppKey = "k0123456789abcdef0123456789abcdef";
    private const string Placement = "b0000000000001";
    /// <summary>
    /// Each step is 0.1 seconds, so the step counts below are tenths of a second. xUnit builds a
    /// new instance for every case, which gives each its own engine.
    /// </summary>
    private readonly TestHost _host = new(frameTime: 0.1);

    public void Dispose() => _host.Dispose();

    private sealed class InitRecorder : IAdInitListener
    {
        public List<string> Calls { get; } = [];

        public void InitSuccess() => Calls.Add("success");

        public void InitFail(string message) => Calls.Add("fail: " + message);
    }

    /// <summary>
    /// Returns a service that has already answered its start with exactly one success. The settings
    /// passed in must leave the service enabled, or the assertion on the answer fails.
    /// </summary>
    private AdService Started(AdSettings settings)
    {
        var service = AdService.Install(_host.Engine, settings);
        var init = new InitRecorder();
        service.Start(AppId, AppKey, init);
        Assert.True(_host.Host.RunUntil(() => init.Calls.Count > 0, 200));
        Assert.Equal(["success"], init.Calls);
        return service;
    }

    /// <summary>
    /// Each refused form breaks one rule: an upper-case first letter, 13 characters, a "g" among
    /// the hex digits, upper-case digits in the key, 34 characters. The last row has good forms and
    /// fails only because the service is off.
    /// </summary>
    [Theory]
    [InlineData(AppId, AppKey, true, "success")]
    [InlineData("A0123456789abc", AppKey, true, "fail: the application id must be a lower-case letter and 13 lower-case hex digits (it has 14 characters)")]
    [InlineData("a0123456789ab", AppKey, true, "fail: the application id must be")]
    [InlineData("a0123456789abg", AppKey, true, "fail: the application id must be")]
    [InlineData(AppId, "k0123456789abcdef0123456789ABCDEF", true, "fail: the application key must be")]
    [InlineData(AppId, "k0123456789abcdef0123456789abcdef0", true, "fail: the application key must be a lower-case letter and 32 lower-case hex digits (it has 34 characters)")]
    [InlineData(AppId, AppKey, false, "fail: the advertising service is switched off")]
    public void Start_ChecksTheForms_AndAnswersOnceAfterTheLatency(string id, string key, bool enabled, string answer)
    {
        var service = AdService.Install(_host.Engine, new AdSettings { Enabled = enabled, Latency = 0.5 });
        var init = new InitRecorder();

        service.Start(id, key, init);
        // Four steps make 0.4 seconds, short of the 0.5 latency. The 20 that follow pass it by
        // far, so a second answer would show up in Assert.Single.
        _host.Step(4);
        Assert.Empty(init.Calls);
        _host.Step(20);

        Assert.StartsWith(answer, Assert.Single(init.Calls), StringComparison.Ordinal);
        Assert.Equal(answer == "success", service.IsStarted);
        // The key must stay out of the log even when it is refused; the failure text gives only
        // its length.
        Assert.DoesNotContain(_host.Log.Entries, e => e.Message.Contains(key, StringComparison.Ordinal));
    }

    /// <summary>
    /// Fills of 1 and 0 make the outcome certain, so no row depends on chance.
    /// </summary>
    [Theory]
    [InlineData(1.0, "loaded")]
    [InlineData(0.0, "failed 4001")]
    public void Load_AnswersAfterTheLatency_FilledAsTheFillSays(double fill, string answer)
    {
        var service = Started(new AdSettings { Fill = fill, Latency = 1 });
        var events = new List<string>();
        service.Interstitial.LoadSucceeded += _ => events.Add("loaded");
        service.Interstitial.LoadFailed += (_, e) => events.Add("failed " + e.Code);

        service.Interstitial.Load(Placement);
        service.Interstitial.Load(Placement); // a load under way is not started again
        // 0.8 seconds is inside the latency of 1 and the next four steps reach 1.2. The single
        // expected event also proves that the second Load was absorbed.
        _host.Step(8);
        Assert.Empty(events);
        _host.Step(4);

        Assert.Equal([answer], events);
        Assert.Equal(fill == 1, service.Interstitial.IsReady(Placement));
    }

    [Fact]
    public void Load_BeforeTheStart_Fails()
    {
        var service = AdService.Install(_host.Engine, new AdSettings());
        AdError? error = null;
        service.Rewarded.LoadFailed += (_, e) => error = e;

        // The service is installed but not started, so the load must be answered with an error and
        // not left waiting.
        service.Rewarded.Load(Placement);
        _host.Step();

        Assert.Equal("2001", error?.Code);
    }

    [Fact]
    public void RewardedCard_CountsDown_RewardsAtTheEnd_AndCloses()
    {
        var service = Started(new AdSettings { Latency = 0.1, Countdown = 1 });
        var events = new List<string>();
        service.Rewarded.VideoStarted += (_, _) => events.Add("started");
        service.Rewarded.Rewarded += (_, _) => events.Add("reward");
        service.Rewarded.Closed += (_, _) => events.Add("closed");
        service.Rewarded.Load(Placement);
        _host.Step(3);

        service.Rewarded.Show(Placement);
        Assert.Equal(AdCardKind.Rewarded, service.Card?.Kind);
        _host.Step(5);
        Assert.Equal(["started"], events);
        // Five steps use about 0.5 of the 1 second countdown; the range allows a frame either way.
        // Six more steps pass its end, and the reward comes while the card is still open.
        Assert.InRange(service.CardRemaining, 0.4, 0.6);
        _host.Step(6);
        Assert.Equal(["started", "reward"], events);
        service.CloseCard();
        _host.Step();

        Assert.Equal(["started", "reward", "closed"], events);
        Assert.Null(service.Card);
        Assert.False(service.Rewarded.IsReady(Placement)); // the ad is used up
    }

    [Fact]
    public void Show_WithNoAdReady_FailsAsTheKindDoes()
    {
        var service = Started(new AdSettings { Latency = 0.1 });
        var events = new List<string>();
        service.Interstitial.ShowFailed += (_, e, _) => events.Add("show failed " + e.Code);
        service.Rewarded.VideoFailed += (_, e, _) => events.Add("video failed " + e.Code);

        service.Interstitial.Show(Placement);
        service.Rewarded.Show(Placement);
        _host.Step();

        // The same code arrives through a different event for each kind, in the order of the two
        // Show calls.
        Assert.Equal(["show failed 3001", "video failed 3001"], events);
        Assert.Null(service.Card);
    }

    [Fact]
    public void AutomaticPlacement_ReloadsAfterAFailure_UntilItIsRemoved()
    {
        var service = Started(new AdSettings { Fill = 0, Latency = 0.1 });
        var failures = 0;
        service.AutoInterstitial.LoadFailed += (_, _) => failures++;

        service.AddAutoPlacements(AdKind.AutoInterstitial, [Placement]);
        // At ten frames a second the retry wait is AutoRetrySeconds * 10 steps. The two steps
        // before it cover the first load with its 0.1 latency, the two after it the second, hence
        // two failures.
        _host.Step(2 + (int)(AdService.AutoRetrySeconds * 10) + 2);
        Assert.Equal(2, failures);
        service.RemoveAutoPlacements(AdKind.AutoInterstitial, [Placement]);
        // Twenty more seconds with the count unchanged show that removal ended the retries.
        _host.Step(200);

        Assert.Equal(2, failures);
        Assert.False(service.IsLoading(AdKind.AutoInterstitial, Placement));
    }
}

public sealed class AdInputGateTests
{
    private const string AppId = "a0123456789abc";
    private const string AppKey = "k0123456789abcdef0123456789abcdef";
    private const string Placement = "b0000000000001";

    private sealed class InitRecorder : IAdInitListener
    {
        public void InitSuccess()
        {
        }

        /// <summary>
        /// Nothing reads the answer in this test, so a refused start throws instead of being
        /// recorded.
        /// </summary>
        public void InitFail(string message) => throw new InvalidOperationException(message);
    }

    [Fact]
    public void Card_KeepsInputFromTheGame_AndAPressOnTheCloseControlClosesIt()
    {
        var script = new ScriptedInput();
        var folder = Directory.CreateTempSubdirectory("korvath-ads-gate-").FullName;
        using var engine = new GameEngine(new EngineOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "TestContent/basic"),
            DataFolder = folder,
            Input = script,
            Renderer = new NullRenderBackend(540, 960),
        });
        var service = AdService.Install(engine, new AdSettings { Latency = 0, Countdown = 5 });
        service.Start(AppId, AppKey, new InitRecorder());
        engine.RunFrame(0.1);
        service.Interstitial.Load(Placement);
        engine.RunFrame(0.1);
        engine.RunFrame(0.1);
        var closed = 0;
        service.Interstitial.Closed += (_, _) => closed++;
        service.Interstitial.Show(Placement);

        // A press in the middle of the card: the game sees nothing, the card stays.
        var frame = engine.Time.FrameCount + 1;
        // Events are stamped with the frame they belong to, so they are added before that frame
        // runs: down in the next one, up in the one after.
        script.Add([new PointerMove(frame, new Vector2(270, 480)), new PointerButton(frame, MouseButton.Left, true), new PointerButton(frame + 1, MouseButton.Left, false)]);
        engine.RunFrame(0.1);
        Assert.False(engine.Input.GetMouseButton(MouseButton.Left));
        Assert.NotNull(service.Card);
        engine.RunFrame(0.1);

        // A press on the close control (pixels from the bottom-left in the engine's input).
        var close = AdCard.CloseControl(540, 960);
        frame = engine.Time.FrameCount + 1;
        // The close control is measured from the top and the input from the bottom, so y is
        // flipped: a centre 40 pixels down becomes 920.
        var at = new Vector2(close.X + close.Width / 2, 960 - (close.Y + close.Height / 2));
        // Held for two frames on purpose, so that the button is still down in the frame after the
        // card has closed.
        script.Add([new PointerMove(frame, at), new PointerButton(frame, MouseButton.Left, true), new PointerButton(frame + 2, MouseButton.Left, false)]);
        engine.RunFrame(0.1);
        Assert.Null(service.Card);
        Assert.Equal(1, closed);
        Assert.False(engine.Input.GetMouseButton(MouseButton.Left));

        // The press that closed the card stays the card's until it is let go; the next press is the game's again.
        engine.RunFrame(0.1);
        Assert.False(engine.Input.GetMouseButton(MouseButton.Left));
        engine.RunFrame(0.1);
        // The release was played in the frame just run, so this press is a new one. It needs no
        // move, as the pointer still rests where the close control was.
        frame = engine.Time.FrameCount + 1;
        script.Add([new PointerButton(frame, MouseButton.Left, true)]);
        engine.RunFrame(0.1);
        Assert.True(engine.Input.GetMouseButtonDown(MouseButton.Left));
        Directory.Delete(folder, true);
    }
}
