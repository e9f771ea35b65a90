using System.Numerics;
using Korvath.Engine.Ads;
using Korvath.Engine.Objects;
using Korvath.Engine.UI;
using Korvath.Gameplay;
using Korvath.Progression;
using Korvath.Tests.Support;
using Korvath.UI;
using Xunit;

namespace Korvath.Tests.Hud;

/// <summary>
/// The shipped game started as a player starts it (the boot scene, then the first level) in the headless host, with
/// the advertising service set up for the case, and a player who clicks the HUD's buttons where they are drawn.
/// </summary>
public sealed class HudGame : IDisposable
{
    public const string Level = "Classic_Level_1_1";

    /// <summary>The level that follows <see cref="Level"/> in the build.</summary>
    public const string NextLevel = "Classic_Level_1_2";
    public static readonly Vector3 HeroAt = new(0, 0, -7.5f);

    /// <param name="setUp">Runs on the engine before its first frame.</param>
    public HudGame(AdSettings? ads = null, int width = 540, int height = 960, Action<Engine.GameEngine>? setUp = null)
    {
        T = TestHost.OverShippedContent(width, height);
        setUp?.Invoke(T.Engine);
        Ads = AdService.Install(T.Engine, ads ?? new AdSettings { Enabled = false });
        StartupScenes.Begin(T.Engine, level: Level, effect: null);
        Assert.True(T.RunUntil(() => T.Engine.Scenes.ActiveScene.Name == Level && ScoreHandler.Of(T.Engine).IsAlive(), 30), "the level never opened");
        T.Step(2); // the UI stage has placed the HUD for the level
        LevelEvents.Of(T.Engine)!.Completed.AddListener(() => Wins++);
        LevelEvents.Of(T.Engine)!.GameOver.AddListener(() => Defeats++);
    }

    public TestHost T { get; }

    public AdService Ads { get; }

    public int Wins { get; private set; }

    public int Defeats { get; private set; }

    public UIMain Hud => UIMain.Of(T.Engine)!;

    public GameObject HudObject(string path) =>
        Hud.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException($"the HUD has no {path}");

    public T2 HudPart<T2>(string path) where T2 : class =>
        HudObject(path).GetComponent<T2>() ?? throw new InvalidOperationException($"the HUD's {path} has no {typeof(T2).Name}");

    public string ActiveScene => T.Engine.Scenes.ActiveScene.Name;

    /// <summary>Where a HUD element was drawn in the last frame (pixels from the bottom-left), for a click.</summary>
    public Vector2 Centre(string path)
    {
        var graphic = HudPart<Graphic>(path);
        Assert.True(graphic.WasDrawn, $"{path} is not on screen");
        return graphic.ScreenQuad.Center;
    }

    /// <summary>A click, as a player makes one: press, a few frames, release, on the element at <paramref name="path"/>.</summary>
    public void Click(string path)
    {
        var at = Centre(path);
        new Player(T).Press(at).Wait(2).Release();
    }

    /// <summary>A click at a screen point.</summary>
    public void ClickAt(Vector2 at) => new Player(T).Press(at).Wait(2).Release();

    /// <summary>A key pressed for a few frames, as a player presses it.</summary>
    public void Key(Engine.Input.Key key)
    {
        var frame = T.Engine.Time.FrameCount + 1;
        T.Host.Input.Add([new Engine.Input.KeyChange(frame, key, true), new Engine.Input.KeyChange(frame + 3, key, false)]);
        T.Step(4);
    }

    /// <summary>The level won with <paramref name="throwsLeft"/> throws left: its enemies die; the completion comes a second later.</summary>
    public void Win(int throwsLeft)
    {
        ThrowBudget.Of(T.Engine).Left = throwsLeft;
        var wins = Wins;
        for (var i = GameManager.Of(T.Engine)!.EnemyCount; i > 0; i--)
        {
            GameManager.Of(T.Engine)!.EnemyIsDead();
        }

        Assert.True(T.RunUntil(() => Wins > wins, 120), "the level was not completed");
    }

    /// <summary>Aims from the hero at a stage point and lets go; waits until the shield has left the hand.</summary>
    public void ThrowAt(Vector3 target)
    {
        var before = ThrowBudget.Of(T.Engine).Left;
        new Player(T).Press(HeroAt).DragTo(target, frames: 6).Release();
        Assert.True(T.RunUntil(() => ThrowBudget.Of(T.Engine).Left < before, 60), "the release threw nothing");
    }

    public void Dispose() => T.Dispose();
}
