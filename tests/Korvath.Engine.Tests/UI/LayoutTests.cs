/*
 * Checks where the UI layout puts elements, in window pixels with the origin at the bottom left.
 * The tests build elements from a size, an offset, anchors and a pivot, let UiFixture settle so
 * that a layout runs, then read ScreenQuad or the values written back to the RectTransform. A
 * change to the window or to a transform therefore needs another Settle before its result can be
 * read. The scaler's arithmetic is also tested by itself, without a screen.
 */
using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.UI;
using Xunit;

namespace Korvath.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Measures the straight distance between the points, so the tolerance covers both axes
    /// together.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920. At 720 × 1600 these are 0.667
    /// and 0.833, so the width decides and the canvas is taller than 1920 units, which is why the
    /// bar is checked against the real window height.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(720, 1600, 0.6666667f)]
    public void ScaledCanvas_StretchedBarAndPivotedButton_LandOnTheSameShareOfTheWindow(int width, int height, float scale)
    {
        using var ui = new UiFixture(width, height);
        var canvas = ui.MakeCanvas();
        // A bar across the top, 200 units high; a button 400 × 160 whose top-left corner sits 100 units in from the
        // bottom-left corner of the window.
        var bar = UiFixture.Rect("Bar", canvas, new Vector2(0f, 200f), Vector2.Zero, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f))
            .GameObject.AddComponent<Image>();
        var button = UiFixture.Rect("Button", canvas, new Vector2(400f, 160f), new Vector2(100f, 260f), Vector2.Zero, Vector2.Zero, new Vector2(0f, 1f))
            .GameObject.AddComponent<Image>();
        ui.Settle(1);

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        var q = bar.ScreenQuad;
        Near(new Vector2(0f, height - 200f * scale), q.BottomLeft);
        Near(new Vector2(width, height), q.TopRight);
        q = button.ScreenQuad;
        // At scale 0.5 the corner at (100, 260) units lands on pixel (50, 130), and the opposite
        // one, 400 right and 160 down, on (250, 50).
        Near(new Vector2(100f * scale, 260f * scale), q.TopLeft);
        Near(new Vector2(500f * scale, 100f * scale), q.BottomRight);
        Assert.Equal(scale, button.PixelsPerUnit, 3);
    }

    [Fact]
    public void WindowResized_StretchedElementsFollowAndAnchoredOnesKeepTheirOffset()
    {
        using var ui = new UiFixture(540, 960);
        var canvas = ui.MakeCanvas(scaled: false);
        // With anchors on opposite corners the size is added to the parent's: -40 makes the panel
        // 500 × 920 in a 540 × 960 window, leaving 20 pixels free on each side.
        var panel = UiFixture.Rect("Panel", canvas, new Vector2(-40f, -40f), Vector2.Zero, Vector2.Zero, Vector2.One)
            .GameObject.AddComponent<Image>();
        var corner = UiFixture.Rect("Corner", panel, new Vector2(50f, 30f), new Vector2(-10f, -10f), Vector2.One, Vector2.One, Vector2.One)
            .GameObject.AddComponent<Image>();
        ui.Settle(1);
        Near(new Vector2(20f, 20f), panel.ScreenQuad.BottomLeft);
        // The panel's top-right corner is at (520, 940); the child's own top-right corner hangs 10
        // pixels in from it on both axes.
        Near(new Vector2(510f, 930f), corner.ScreenQuad.TopRight);

        ui.Resize(300, 500);
        ui.Settle(1);

        // The margins stay at 20 pixels while the panel shrinks to 260 × 460; the corner element
        // keeps its 50 × 30 size and its offset of 10.
        Near(new Vector2(280f, 480f), panel.ScreenQuad.TopRight);
        Near(new Vector2(270f, 470f), corner.ScreenQuad.TopRight);
        Near(new Vector2(220f, 440f), corner.ScreenQuad.BottomLeft);
    }

    [Fact]
    public void LocalPositionSetByCode_IsKeptAndFollowsItsAnchorsAfterwards()
    {
        using var ui = new UiFixture(1080, 1920);
        var canvas = ui.MakeCanvas();
        var row = UiFixture.Rect("Row", canvas, new Vector2(600f, 100f));
        var icon = UiFixture.MakeImage("Icon", row, new Vector2(80f, 80f));
        // Placed by code before and after the first layout, the way a row of icons is centred.
        icon.Transform.LocalPosition = new Vector3(-150f, 0f, 0f);
        ui.Settle(1);
        Near(new Vector2(540f - 150f, 960f), icon.ScreenQuad.Center);

        // This is a new position from the row's centre, not a step from the earlier -150.
        icon.Transform.LocalPosition = new Vector3(50f, 0f, 0f);
        ui.Settle(1);
        Near(new Vector2(540f + 50f, 960f), icon.ScreenQuad.Center);
        // The layout takes the move over into the offset, and since the anchors are at the
        // parent's centre the two values are equal.
        Assert.Equal(new Vector2(50f, 0f), icon.RectTransform.AnchoredPosition);
    }

    /// <summary>
    /// Ratios are taken against 1080 × 1920. Matching blends them as powers: 540 × 1920 gives 0.5
    /// and 1, and halfway between is the square root of 0.5, about 0.7071. Expand takes the smaller
    /// ratio and Shrink the larger, whatever the match value. A width of zero gives 1 rather than a
    /// scale of 0.
    /// </summary>
    [Theory]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 540f, 960f, 0f, 0.5f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 540f, 1920f, 0.5f, 0.70710677f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 1080f, 960f, 1f, 0.5f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0f, 960f, 0f, 1f)]
    [InlineData(ScreenMatchMode.Expand, 960f, 540f, 0f, 0.28125f)] // a landscape window: the height limits
    [InlineData(ScreenMatchMode.Expand, 540f, 1920f, 1f, 0.5f)] // a tall one: the width limits
    [InlineData(ScreenMatchMode.Shrink, 540f, 1920f, 0f, 1f)]
    public void CanvasScaler_FitsMatchesOrCovers(ScreenMatchMode mode, float width, float height, float match, float expected)
    {
        var scaler = new CanvasScaler { ScreenMatchMode = mode, MatchWidthOrHeight = match };
        Assert.Equal(expected, scaler.ScaleFor(width, height), 4);
    }

    [Fact]
    public void DefaultScaler_KeepsTheReferenceRectangleInsideAnyWindow()
    {
        using var ui = new UiFixture(960, 540);
        var canvas = ui.MakeCanvas();
        // As large as the reference itself, so at the scale of 540 / 1920 = 0.28125 it should be
        // 303.75 × 540 pixels: the full height, with room left at the sides.
        var full = UiFixture.MakeImage("Reference", canvas, new Vector2(1080f, 1920f));
        ui.Settle(1);
        var q = full.ScreenQuad;
        Assert.Equal(540f, q.Height, 2);
        Assert.True(q.BottomLeft.X >= 0f && q.TopRight.X <= 960f && q.BottomLeft.Y >= -0.01f && q.TopRight.Y <= 540.01f, q.ToString());
    }

    [Fact]
    public void CameraCanvas_FillsTheCameraViewAndProjectsToTheSamePixelsAsAnOverlay()
    {
        using var ui = new UiFixture(540, 960);
        var camGo = new GameObject(ui.Engine, "GUI Camera");
        // Away from the origin on each axis, so the pixels agree only if the canvas is placed
        // relative to the camera.
        camGo.Transform.Position = new Vector3(3f, 4f, -20f);
        var camera = camGo.AddComponent<Korvath.Engine.Cameras.Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        var overlay = ui.MakeCanvas("Overlay");
        var viaCamera = ui.MakeCanvas("Through camera");
        viaCamera.RenderMode = RenderMode.ScreenSpaceCamera;
        viaCamera.WorldCamera = camera;
        viaCamera.PlaneDistance = 10f;
        var a = UiFixture.MakeImage("A", overlay, new Vector2(300f, 200f), new Vector2(-100f, 400f));
        var b = UiFixture.MakeImage("B", viaCamera, new Vector2(300f, 200f), new Vector2(-100f, 400f));
        ui.Settle(1);

        Near(a.ScreenQuad.BottomLeft, b.ScreenQuad.BottomLeft, 0.05f);
        Near(a.ScreenQuad.TopRight, b.ScreenQuad.TopRight, 0.05f);
        Assert.Equal(10f, Vector3.Distance(camGo.Transform.Position, viaCamera.Transform.Position), 3);
    }

    [Fact]
    public void CopyOfAPlacedElement_SitsWhereTheOriginalSits_AndACopyMovedByCodeKeepsTheMove()
    {
        using var ui = new UiFixture(1080, 1920);
        var canvas = ui.MakeCanvas();
        // Anchored to the canvas's top-right corner, so the offset counts from (1080, 1920). The
        // centre lies outside the window, and ScreenQuad is not cut to it.
        var original = UiFixture.Rect("Popup", canvas, new Vector2(400f, 300f), new Vector2(100f, 200f), Vector2.One, Vector2.One)
            .GameObject.AddComponent<Image>();
        ui.Settle(1);
        Near(new Vector2(1080f + 100f, 1920f + 200f), original.ScreenQuad.Center);

        var copy = Component.Instantiate(original.GameObject, canvas.Transform).GetComponent<Image>()!;
        var moved = Component.Instantiate(original.GameObject, canvas.Transform).GetComponent<Image>()!;
        // Moved before the copy's first layout, which has to keep the step: the offset goes from
        // 100 to 50 in X and stays 200 in Y.
        moved.Transform.LocalPosition += new Vector3(-50f, 0f, 0f);
        ui.Settle(1);

        Near(original.ScreenQuad.Center, copy.ScreenQuad.Center);
        Near(original.ScreenQuad.Center - new Vector2(50f, 0f), moved.ScreenQuad.Center);
        Assert.Equal(new Vector2(50f, 200f), moved.RectTransform.AnchoredPosition);
    }
}
