/*
 * Checks who gets a press when a canvas button lies over the hero. The constructor loads the level
 * and records each throw, and ButtonOverTheHero builds the button and counts its clicks. One test
 * presses on the button and expects a click without an aim or a throw. The other makes the same
 * button invisible and open to raycasts, and expects the reverse.
 */
using System.Numerics;
using Korvath.Engine.Cameras;
using Korvath.Engine.Objects;
using Korvath.Engine.UI;
using Korvath.Gameplay;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Gameplay;

/// <summary>A press that lands on a button of a canvas is the button's: it aims nothing and throws nothing.</summary>
public sealed class PressOnInterfaceTests : IDisposable
{
    private static readonly Vector3 HeroAt = new(0, 0, -7.5f);
    private static readonly Vector3 Target = new(3, 0, 2.5f);

    private readonly TestHost _t = TestHost.OverShippedContent(540, 960);
    private readonly List<Vector3> _throws = [];
    private int _clicks;

    public PressOnInterfaceTests()
    {
        _t.Engine.Scenes.LoadScene("Boot");
        _t.Step();
        _t.Engine.Scenes.LoadScene("Classic_Level_1_1");
        _t.Step(2);
        ThrowBudget.Of(_t.Engine).Thrown.AddListener((d, _, _) => _throws.Add(d));
    }

    public void Dispose() => _t.Dispose();

    private PlayerController Hero => _t.Engine.Scenes.ActiveScene.Find("Hero")!.GetComponent<PlayerController>()!;

    /// <summary>A canvas with a 300 × 300 button laid over where the main camera sees the hero.</summary>
    private Button ButtonOverTheHero()
    {
        var canvasObject = new GameObject(_t.Engine, "HUD");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        var buttonObject = new GameObject(_t.Engine, "Pause");
        buttonObject.Transform.SetParent(canvasObject.Transform, worldPositionStays: false);
        var rect = buttonObject.AddComponent<RectTransform>();
        // Needs the level's camera, so the button can only be built after the level has loaded and
        // the view is sized.
        var hero = _t.Engine.Rendering.MainCamera!.WorldToScreenPoint(HeroAt);
        // Canvas units are window pixels times two on a 540 × 960 window (the 1080 × 1920 reference).
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        // Anchored to the corner at zero, the position is a plain offset: a hero seen at pixel
        // (270, 200) puts the button at (540, 400) canvas units. Its 300 units cover 150 pixels
        // each way.
        rect.AnchoredPosition = new Vector2(hero.X, hero.Y) * 2f;
        rect.SizeDelta = new Vector2(300f, 300f);
        buttonObject.AddComponent<Image>().Sprite = _t.Engine.UI.Sprites.Get("icon_settings");
        var button = buttonObject.AddComponent<Button>();
        button.Clicked.AddListener(() => _clicks++);
        // The button has to be in place before a caller presses, so the frames are run here.
        _t.Step(2);
        return button;
    }

    [Theory]
    [InlineData(PointerKind.Touch)]
    [InlineData(PointerKind.Mouse)]
    public void PressStartingOnAButton_StartsNoAim_ThrowsNothing_AndClicksTheButton(PointerKind kind)
    {
        ButtonOverTheHero();
        var player = new Player(_t, kind).Press(HeroAt);
        // A touch is looked up by its finger, the mouse without an argument. This makes sure the
        // press really hit the button, or the checks after it would prove nothing.
        Assert.True(kind == PointerKind.Touch ? _t.Engine.UI.IsPointerOverElement(player.Finger) : _t.Engine.UI.IsPointerOverElement());
        Assert.False(Hero.AimActivated);

        // The drag is short so that the release stays on the button and counts as a click. The 30
        // frames of waiting give a late throw time to show up.
        player.DragTo(HeroAt + new Vector3(0.2f, 0f, 0.2f), frames: 3).Release().Wait(30);

        Assert.Empty(_throws);
        Assert.False(Hero.AimActivated);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void SameGesture_WithTheButtonsPanelHidden_AimsAndThrows()
    {
        // The counterpart of the test above: it shows that the button is what stops the aim there,
        // and not its mere presence in the scene.
        var button = ButtonOverTheHero();
        var group = button.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        // This lets the press pass through to the stage; an alpha of 0 only makes the button
        // invisible.
        group.BlocksRaycasts = false;
        _t.Step();

        var player = new Player(_t, PointerKind.Touch).Press(HeroAt).DragTo(Target, frames: 6);
        // Read before the release, while the aim is still held.
        Assert.True(Hero.AimActivated);
        player.Release();

        Assert.True(_t.RunUntil(() => _throws.Count == 1, 60), "the release threw nothing");
        Assert.Equal(0, _clicks);
    }
}
