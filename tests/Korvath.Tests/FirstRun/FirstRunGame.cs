using System.Numerics;
using Korvath.Ads;
using Korvath.Audio;
using Korvath.Engine;
using Korvath.Engine.Ads;
using Korvath.Engine.Hosting;
using Korvath.Engine.Input;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Engine.UI;
using Korvath.Gameplay;
using Korvath.Progression;
using Korvath.Tests.Support;
using Korvath.TestSupport;
using Korvath.UI;
using Xunit;

namespace Korvath.Tests.FirstRun;

/// <summary>
/// One start of the game as its launcher starts it, in the headless host: the command line is read, the advertising
/// service is made from the data folder's settings and the --ads changes, and the scenes start (the boot scene, then
/// the --level scene or the level to resume). Two of these on the same data folder, one after the other, are a
/// player's two sessions. A player clicks where the last frame drew the HUD's and the menu's elements.
/// </summary>
public sealed class FirstRunGame : IDisposable
{
    private FirstRunGame(HeadlessHost host, MemoryLogSink log, string dataFolder)
    {
        Host = host;
        Log = log;
        DataFolder = dataFolder;
    }

    public HeadlessHost Host { get; }

    public MemoryLogSink Log { get; }

    public string DataFolder { get; }

    public GameEngine Engine => Host.Engine;

    public AdService Ads => AdService.For(Engine);

    public string ActiveScene => Engine.Scenes.ActiveScene.Name;

    /// <summary>Wins seen since the start (the level-completed event).</summary>
    public int Wins { get; private set; }

    public int Defeats { get; private set; }

    /// <summary>
    /// Starts the game with <paramref name="args"/> (a command line; --data-dir is added) over
    /// <paramref name="content"/> (null: the shipped content), with <paramref name="script"/>'s input, if given, fed
    /// from the first frame on as --replay feeds it. Runs until the first scene after the boot scene is shown.
    /// </summary>
    public static FirstRunGame Start(string dataFolder, string[] args, InputScript? script = null, string? content = null)
    {
        var parsed = CommandLine.Parse([.. args, "--data-dir", dataFolder]);
        Assert.True(parsed.Options is not null, parsed.Error);
        var options = parsed.Options!;
        Directory.CreateDirectory(dataFolder);
        var log = new MemoryLogSink();
        var host = new HeadlessHost(content ?? Path.Combine(AppContext.BaseDirectory, TestHost.ShippedContent), dataFolder,
            [GameAssembly.Components], renderer: new NullRenderBackend(540, 960),
            input: script is null ? null : new ScriptedInput(script.Events));
        var game = new FirstRunGame(host, log, dataFolder);
        AdsLaunch.Install(host.Engine, options);
        var startup = StartupScenes.Begin(host.Engine, options.StartScene, options.Effect);
        Assert.True(host.RunUntil(() => startup.LevelShown, 10), "no scene opened after the boot scene");
        host.Step();
        LevelEvents.Of(host.Engine)?.Completed.AddListener(() => game.Wins++);
        LevelEvents.Of(host.Engine)?.GameOver.AddListener(() => game.Defeats++);
        return game;
    }

    /// <summary>The boot scene's objects that live for the whole run: the game, the coins, the ads, the HUD and the sounds.</summary>
    public Component?[] LongLived() =>
        [GameManager.Of(Engine), CoinManager.Of(Engine), AdsManager.Of(Engine), UIMain.Of(Engine), SoundManager.Of(Engine)];

    public bool RunUntil(Func<bool> condition, int maxFrames) => Host.RunUntil(condition, maxFrames);

    public void Step(int frames = 1) => Host.Step(frames);

    public UIMain Hud => UIMain.Of(Engine) ?? throw new InvalidOperationException("there is no HUD");

    /// <summary>An element of the HUD by its path under the HUD's root.</summary>
    public GameObject HudObject(string path) =>
        Hud.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException($"the HUD has no {path}");

    /// <summary>An object of the active scene by its path.</summary>
    public GameObject SceneObject(string path) =>
        Engine.Scenes.ActiveScene.Find(path) ?? throw new InvalidOperationException($"no object '{path}' in {ActiveScene}");

    /// <summary>The text the HUD shows at <paramref name="path"/>.</summary>
    public string HudText(string path) => HudObject(path).GetComponent<Text>()!.Value;

    /// <summary>
    /// True when the last UI stage drew something of <paramref name="element"/> (itself or a child), as the window
    /// shows it. Read from the stage's draw list: an element's own drawn flag keeps its last value while its canvas
    /// is switched off.
    /// </summary>
    public bool Shown(GameObject element)
    {
        foreach (var graphic in Engine.UI.DrawList)
        {
            if (graphic.WasDrawn && graphic.IsActiveAndEnabled && graphic.Transform.IsChildOf(element.Transform))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A click, as a player makes one: press, two frames, release, on the middle of what was drawn at <paramref name="element"/>.</summary>
    public void Click(GameObject element)
    {
        var graphic = element.GetComponentInChildren<Graphic>()
            ?? throw new InvalidOperationException($"'{element.Path}' draws nothing to click");
        Assert.True(graphic.WasDrawn, $"'{element.Path}' was not drawn in the last frame");
        ClickAt(graphic.ScreenQuad.Center);
    }

    public void ClickAt(Vector2 at) => new Player(Host).Press(at).Wait(2).Release().Wait(1);

    /// <summary>A press on the advertising card's close control, where the window draws it.</summary>
    public void CloseTheCard()
    {
        var screen = Engine.Screen;
        var close = AdCard.CloseControl(screen.Width, screen.Height);
        ClickAt(new Vector2(close.X + close.Width / 2f, screen.Height - (close.Y + close.Height / 2f)));
    }

    /// <summary>A key held for three frames, as a player presses it.</summary>
    public void Key(Key key)
    {
        var frame = Engine.Time.FrameCount + 1;
        Host.Input.Add([new KeyChange(frame, key, true), new KeyChange(frame + 3, key, false)]);
        Step(5);
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        LoggedErrors.EndTeardown();
    }
}
