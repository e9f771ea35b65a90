using System.Numerics;
using System.Text;
using Korvath.Engine.Cameras;
using Korvath.Engine.Input;
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;
using Korvath.Engine.UI;
using Xunit;

namespace Korvath.Engine.Tests.UI;

/// <summary>
/// The UI stage places an element again only when something its placement reads has changed. Played through a change
/// of each of those things, a screen shows frame by frame what it shows when every element is placed every frame; and
/// a screen left alone is not placed again, nor walked at all.
/// </summary>
public sealed class LayoutOnChangeTests
{
    /// <summary>One drawn element as the layout left it: its place on the screen, its looks and its rectangle's values.</summary>
    private readonly record struct Placed(string Path, ScreenQuad Quad, Color Color, float PixelsPerUnit, bool Visible, bool Clipped, Rect Clip,
        bool Blocks, string? Canvas, string? Text, Vector3 Local, Vector2 Anchored, Vector2 Size);

    /// <summary>A screen with something of every kind the layout handles: stretched bars, groups, a button with a label,
    /// a rotated badge, a scroll view over a grid, a nested canvas and a second canvas on top.</summary>
    private sealed class Screen
    {
        public Screen(UiFixture ui)
        {
            Ui = ui;
            Camera = new GameObject(ui.Engine, "Camera").AddComponent<Camera>();
            Main = ui.MakeCanvas("Main");
            Scaler = Main.GetComponent<CanvasScaler>()!;
            Bar = UiFixture.Rect("Bar", Main, new Vector2(0f, 200f), Vector2.Zero, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f));
            Bar.GameObject.AddComponent<Image>();
            Coins = UiFixture.Rect("Coins", Bar, new Vector2(300f, 100f), new Vector2(350f, -100f)).GameObject.AddComponent<Text>();
            Coins.Value = "120";
            Panel = UiFixture.Rect("Panel", Main, new Vector2(500f, 700f), new Vector2(0f, 200f));
            Panel.GameObject.AddComponent<Image>();
            Group = Panel.GameObject.AddComponent<CanvasGroup>();
            Icon = UiFixture.MakeImage("Icon", Panel, new Vector2(80f, 80f), new Vector2(-150f, 250f));
            Badge = UiFixture.MakeImage("Badge", Panel, new Vector2(120f, 60f), new Vector2(150f, 250f));
            Badge.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.26f);
            Play = UiFixture.MakeButton("Play", Panel, new Vector2(300f, 120f), new Vector2(0f, -250f), Clicks);
            UiFixture.Rect("Label", Play, new Vector2(280f, 100f)).GameObject.AddComponent<Text>().Value = "PLAY";
            var view = UiFixture.Rect("View", Main, new Vector2(800f, 600f), new Vector2(0f, -500f));
            view.GameObject.AddComponent<Image>();
            var content = UiFixture.Rect("Content", view, new Vector2(0f, 1400f), Vector2.Zero, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f));
            Scroll = view.GameObject.AddComponent<ScrollRect>();
            Scroll.Content = content;
            Grid = content.GameObject.AddComponent<GridLayoutGroup>();
            Grid.CellSize = new Vector2(200f, 200f);
            Grid.Spacing = new Vector2(40f, 40f);
            for (var i = 0; i < 9; i++)
            {
                Cells.Add(UiFixture.MakeImage("Cell " + i, content, Vector2.Zero));
            }

            Frame = UiFixture.Rect("Frame", Main, new Vector2(200f, 200f), new Vector2(-300f, -900f));
            UiFixture.MakeImage("Framed", Frame, new Vector2(100f, 100f));
            Inner = UiFixture.Rect("Inner", Main, new Vector2(300f, 200f), new Vector2(300f, 700f));
            Inner.GameObject.AddComponent<Canvas>();
            Inner.GameObject.AddComponent<Image>();
            Top = ui.MakeCanvas("Top", sortingOrder: 5);
            var toast = UiFixture.Rect("Toast", Top, new Vector2(600f, 150f), new Vector2(0f, -800f));
            toast.GameObject.AddComponent<Image>();
            toast.GameObject.AddComponent<CanvasGroup>();
        }

        public UiFixture Ui { get; }

        public Camera Camera { get; }

        public Canvas Main { get; }

        public CanvasScaler Scaler { get; }

        public RectTransform Bar { get; }

        public Text Coins { get; }

        public RectTransform Panel { get; }

        public CanvasGroup Group { get; }

        public Image Icon { get; }

        public Image Badge { get; }

        public Button Play { get; }

        public List<string> Clicks { get; } = [];

        public ScrollRect Scroll { get; }

        public GridLayoutGroup Grid { get; }

        public List<Image> Cells { get; } = [];

        public RectTransform Frame { get; }

        public RectTransform Inner { get; }

        public Canvas Top { get; }
    }

    /// <summary>
    /// A change made between two frames, and whether the frame after it differs from the one before (not when the
    /// layout itself undoes the change, nor when it stops a movement).
    /// </summary>
    private sealed record Change(string Name, Action<Screen> Make, bool Shows = true);

    private static readonly Change[] Changes =
    [
        new("the pointer over the button", s => s.Ui.Input.Add(new PointerMove(s.Ui.NextFrame, UiFixture.PointOf(s.Play.GetComponent<Image>()!)))),
        new("the button held down", s => s.Ui.Input.Add(new PointerButton(s.Ui.NextFrame, MouseButton.Left, true))),
        new("the button let go", s => s.Ui.Input.Add(new PointerButton(s.Ui.NextFrame, MouseButton.Left, false))),
        new("an offset", s => s.Panel.AnchoredPosition += new Vector2(40f, 0f)),
        new("a size", s => s.Panel.SizeDelta += new Vector2(0f, 100f)),
        new("the anchors", s => (s.Bar.AnchorMin, s.Bar.AnchorMax) = (new Vector2(0.1f, 1f), new Vector2(0.9f, 1f))),
        new("a pivot", s => s.Badge.RectTransform.Pivot = Vector2.Zero),
        new("a move by code", s => s.Icon.Transform.LocalPosition += new Vector3(0f, -40f, 0f)),
        new("a turn", s => s.Badge.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f)),
        new("a scale", s => s.Panel.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f)),
        new("a depth", s => s.Icon.Transform.LocalPosition += new Vector3(0f, 0f, 5f)),
        new("an element hidden", s => s.Icon.GameObject.SetActive(false)),
        new("an element shown", s => s.Icon.GameObject.SetActive(true)),
        new("a frame hidden", s => s.Frame.GameObject.SetActive(false)),
        new("the hidden frame's rectangle switched off", s => s.Frame.Enabled = false, Shows: false),
        new("the frame shown with its rectangle off", s => s.Frame.GameObject.SetActive(true)),
        new("the frame's rectangle moved while off", s => s.Frame.AnchoredPosition += new Vector2(0f, 50f)),
        new("a picture switched off", s => s.Badge.Enabled = false),
        new("a picture switched on", s => s.Badge.Enabled = true),
        new("a colour", s => s.Badge.Color = new Color(1f, 0f, 0f)),
        new("a group's alpha", s => s.Group.Alpha = 0.5f),
        new("a group no longer answering", s => s.Group.Interactable = false),
        new("a group letting the pointer through", s => s.Group.BlocksRaycasts = false),
        new("a text", s => s.Coins.Value = "7"),
        new("a parent", s => s.Icon.Transform.SetParent(s.Bar.Transform, worldPositionStays: false)),
        new("a sibling order", s => s.Panel.Transform.SetAsLastSibling()),
        new("the sorting order", s => s.Top.SortingOrder = -1),
        new("the scaler", s => (s.Scaler.UiScaleMode, s.Scaler.ScaleFactor) = (ScaleMode.ConstantPixelSize, 0.4f)),
        new("the scaler's factor", s => s.Scaler.ScaleFactor = 0.45f),
        new("the window", s => s.Ui.Resize(720, 1280)),
        new("a scroll", s => s.Scroll.Scroll(new Vector2(0f, 300f))),
        new("a glide", s => s.Scroll.Velocity = new Vector2(0f, 900f)),
        new("the glide stopped", s => s.Scroll.Velocity = Vector2.Zero, Shows: false),
        new("a grid's cells", s => s.Grid.CellSize = new Vector2(180f, 220f)),
        new("a grid's child hidden", s => s.Cells[1].GameObject.SetActive(false)),
        new("a grid's child moved by code", s => s.Cells[4].RectTransform.AnchoredPosition += new Vector2(30f, 0f), Shows: false),
        new("a grid's child resized by code", s => s.Cells[5].RectTransform.SizeDelta = new Vector2(10f, 10f), Shows: false),
        new("a grid's child turned round", s => s.Cells[6].RectTransform.Pivot = Vector2.One),
        new("a new element", s => UiFixture.MakeImage("New", s.Panel, new Vector2(50f, 50f))),
        new("an element destroyed", s => Component.Destroy(s.Badge.GameObject)),
        new("a canvas moved by code", s => s.Main.Transform.Position += new Vector3(50f, 0f, 0f), Shows: false),
        new("the outer canvas off", s => s.Main.Enabled = false),
        new("the outer canvas on", s => s.Main.Enabled = true),
        new("a canvas seen through a camera", s => (s.Top.RenderMode, s.Top.WorldCamera) = (RenderMode.ScreenSpaceCamera, s.Camera)),
        // A canvas in front of a camera goes where the camera goes: it stays where it was on the screen.
        new("the camera moved", s => s.Camera.Transform.Position += new Vector3(0f, 0.5f, 0f), Shows: false),
        new("back to an overlay", s => s.Top.RenderMode = RenderMode.ScreenSpaceOverlay),
    ];

    // Each change is followed by frames enough for a glide to run and stop, and for a destroyed element to go.
    private const int FramesPerChange = 4;

    private static List<List<Placed>> Play(bool everyFrame, out long idlePlacements, out long idleWalks)
    {
        using var ui = new UiFixture();
        ui.Engine.UI.LayoutEveryFrame = everyFrame;
        var screen = new Screen(ui);
        var frames = new List<List<Placed>>();
        ui.Settle(2);
        frames.Add(Picture(ui.Engine.UI));
        // Nothing changes: nothing is placed again.
        var before = ui.Engine.UI.Placements;
        var walks = ui.Engine.UI.Walks;
        ui.Settle(3);
        idlePlacements = ui.Engine.UI.Placements - before;
        idleWalks = ui.Engine.UI.Walks - walks;
        foreach (var change in Changes)
        {
            change.Make(screen);
            for (var i = 0; i < FramesPerChange; i++)
            {
                ui.Settle(1);
                frames.Add(Picture(ui.Engine.UI));
            }
        }

        Assert.Equal(["Play"], screen.Clicks);
        return frames;
    }

    private static List<Placed> Picture(UISystem ui)
    {
        var list = new List<Placed>(ui.DrawList.Count);
        foreach (var g in ui.DrawList)
        {
            var rect = g.GetComponent<RectTransform>();
            list.Add(new Placed(PathOf(g.Transform), g.ScreenQuad, g.DrawnColor, g.PixelsPerUnit, g.WasDrawn, g.IsClipped, g.ClipRect, g._blocks,
                g._placedOn?.Name, (g as Text)?.Value, g.Transform.LocalPosition, rect?.AnchoredPosition ?? default, rect?.SizeDelta ?? default));
        }

        return list;
    }

    private static string PathOf(Transform t)
    {
        var path = new StringBuilder(t.Name);
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            path.Insert(0, p.Name + "/");
        }

        return path.ToString();
    }

    [Fact]
    public void EveryChange_IsSeenInTheFrameItIsMade_AsWhenEveryElementIsPlacedEveryFrame()
    {
        var always = Play(everyFrame: true, out var idleAlways, out _);
        var onChange = Play(everyFrame: false, out var idleOnChange, out var idleWalks);

        Assert.Equal(always.Count, onChange.Count);
        for (var f = 0; f < always.Count; f++)
        {
            var change = f == 0 ? "the first layout" : Changes[(f - 1) / FramesPerChange].Name;
            Assert.True(always[f].SequenceEqual(onChange[f]), $"after {change} (frame {f}): {FirstDifference(always[f], onChange[f])}");
        }

        // Each change the picture shows, it shows in the frame after it was made: else comparing would prove nothing of it.
        for (var c = 0; c < Changes.Length; c++)
        {
            var before = always[c * FramesPerChange];
            var after = always[c * FramesPerChange + 1];
            Assert.True(Changes[c].Shows != before.SequenceEqual(after), $"{Changes[c].Name} {(Changes[c].Shows ? "left the picture as it was" : "showed")}");
        }

        Assert.True(idleAlways > 0, "placing everything every frame placed nothing");
        Assert.Equal(0, idleOnChange);

        // Left alone, the screen (a scroll view at rest included) is not even walked: the last frame's picture stands.
        Assert.Equal(0, idleWalks);
    }

    [Fact]
    public void AMovedElement_IsPlacedAgainWithWhatItHolds_AndNothingElse()
    {
        using var ui = new UiFixture();
        var screen = new Screen(ui);
        ui.Settle(2);

        // The play button holds its label; the picture of a group and a colour ride on the placement as it is.
        var placements = ui.Engine.UI.Placements;
        screen.Play.Transform.LocalPosition += new Vector3(0f, 30f, 0f);
        screen.Group.Alpha = 0.3f;
        screen.Icon.Color = new Color(0f, 1f, 0f);
        ui.Settle(1);
        Assert.Equal(2, ui.Engine.UI.Placements - placements);
        Assert.Equal(0.3f, screen.Icon.DrawnColor.A, 5);

    }

    private static string FirstDifference(List<Placed> expected, List<Placed> actual)
    {
        for (var i = 0; i < Math.Min(expected.Count, actual.Count); i++)
        {
            if (expected[i] != actual[i])
            {
                return $"placed every frame {expected[i]}, on change {actual[i]}";
            }
        }

        return $"{expected.Count} elements drawn when placed every frame, {actual.Count} on change";
    }
}
