using System.Numerics;
using Korvath.Engine.Input;
using Korvath.Engine.Objects;
using Korvath.Engine.Tests.Support;
using Korvath.Engine.UI;

namespace Korvath.Engine.Tests.UI;

/// <summary>Builds canvases and elements in code and plays pointer input through the headless host's script.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 540, int height = 960)
    {
        Test = new TestHost();
        Resize(width, height);
    }

    public TestHost Test { get; }

    public GameEngine Engine => Test.Engine;

    public ScriptedInput Input => Test.Host.Input;

    /// <summary>The next frame the script will be polled in.</summary>
    public int NextFrame => Engine.Time.FrameCount + 1;

    public void Resize(int width, int height)
    {
        Test.Host.Renderer.ScreenWidth = width;
        Test.Host.Renderer.ScreenHeight = height;
    }

    public Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0, bool scaled = true)
    {
        var go = new GameObject(Engine, name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        if (scaled)
        {
            go.AddComponent<CanvasScaler>();
        }

        return canvas;
    }

    public static RectTransform Rect(string name, Component parent, Vector2 size, Vector2? position = null, Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var go = new GameObject(parent.Engine, name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position ?? Vector2.Zero;
        rect.AnchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        rect.AnchorMax = anchorMax ?? rect.AnchorMin;
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return rect;
    }

    public static Image MakeImage(string name, Component parent, Vector2 size, Vector2? position = null) =>
        Rect(name, parent, size, position).GameObject.AddComponent<Image>();

    /// <summary>A button with an image, counting its clicks into <paramref name="clicks"/>.</summary>
    public static Button MakeButton(string name, Component parent, Vector2 size, Vector2 position, List<string> clicks)
    {
        var image = MakeImage(name, parent, size, position);
        var button = image.GameObject.AddComponent<Button>();
        button.Clicked.AddListener(() => clicks.Add(name));
        return button;
    }

    /// <summary>Runs frames so that the UI is laid out (the pointer reaches what the player saw).</summary>
    public void Settle(int frames = 2) => Test.Step(frames);

    /// <summary>A mouse click at <paramref name="screen"/>: move, press, release on the following frames, then settles.</summary>
    public void Click(Vector2 screen)
    {
        var f = NextFrame;
        Input.Add([new PointerMove(f, screen), new PointerButton(f + 1, MouseButton.Left, true), new PointerButton(f + 2, MouseButton.Left, false)]);
        Test.Step(4);
    }

    /// <summary>The screen pixel of a point of a laid-out graphic, given as fractions of its rectangle.</summary>
    public static Vector2 PointOf(Graphic g, float fx = 0.5f, float fy = 0.5f)
    {
        var q = g.ScreenQuad;
        var bottom = Vector2.Lerp(q.BottomLeft, q.BottomRight, fx);
        var top = Vector2.Lerp(q.TopLeft, q.TopRight, fx);
        return Vector2.Lerp(bottom, top, fy);
    }

    public void Dispose() => Test.Dispose();
}
