using System.Numerics;
using Korvath.Engine.Cameras;
using Korvath.Engine.Objects;
using Korvath.Engine.UI;
using Korvath.Foundation;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Foundation;

/// <summary>The headless screen is 540 × 960 pixels.</summary>
public class RectVisibilityTests
{
    private static RectTransform MakeRect(Vector3 position, Vector2 size)
    {
        var rect = new GameObject("Rect").AddComponent<RectTransform>();
        rect.Transform.Position = position;
        rect.sizeDelta = size;
        return rect;
    }

    [Theory]
    [InlineData(270f, 480f, 4, true, true)]
    [InlineData(0f, 480f, 2, false, true)]     // straddles the left edge
    [InlineData(540f, 960f, 1, false, true)]   // only the bottom-left corner is on the screen
    [InlineData(590f, 480f, 0, false, false)]  // wholly off to the right
    [InlineData(490f, 480f, 2, false, true)]   // right corners at x = 540, which is off the screen
    [InlineData(270f, 910f, 2, false, true)]   // top corners at y = 960, which is off the screen
    [InlineData(50f, 50f, 4, true, true)]      // bottom-left corner exactly on (0, 0)
    public void Overlay_CountsCornersInsideScreenPixels(float x, float y, int corners, bool fully, bool visible)
    {
        using var host = new TestHost();
        var rect = MakeRect(new Vector3(x, y, 0f), new Vector2(100f, 100f));

        Assert.Equal(corners, rect.CountCornersVisibleFrom(null));
        Assert.Equal(fully, rect.IsFullyVisibleFrom(null));
        Assert.Equal(visible, rect.IsVisibleFrom(null));
    }

    [Fact]
    public void InactiveRect_IsNeverVisible_WhateverItsCorners()
    {
        using var host = new TestHost();
        var parent = new GameObject("Panel");
        var rect = MakeRect(new Vector3(270f, 480f, 0f), new Vector2(10f, 10f));
        rect.Transform.SetParent(parent.Transform);

        parent.SetActive(false);
        Assert.Equal(4, rect.CountCornersVisibleFrom(null));
        Assert.False(rect.IsVisibleFrom(null));
        Assert.False(rect.IsFullyVisibleFrom(null));

        parent.SetActive(true);
        rect.GameObject.SetActive(false);
        Assert.False(rect.IsVisibleFrom(null));
        Assert.False(rect.IsFullyVisibleFrom(null));
    }

    [Fact]
    public void WithCamera_ProjectsCornersThroughIt()
    {
        using var host = new TestHost();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f); // looking along +Z at the origin

        var centred = MakeRect(Vector3.Zero, new Vector2(1f, 1f));
        var offView = MakeRect(new Vector3(100f, 100f, 0f), new Vector2(1f, 1f)); // its pixels would be on screen without the camera
        var edge = MakeRect(new Vector3(3.2476f, 0f, 0f), new Vector2(2f, 2f)); // the view's half width at 10 m is 3.2476

        Assert.True(centred.IsFullyVisibleFrom(camera));
        Assert.Equal(0, offView.CountCornersVisibleFrom(camera));
        Assert.Equal(4, offView.CountCornersVisibleFrom(null));
        Assert.Equal(2, edge.CountCornersVisibleFrom(camera));

        Component.DestroyImmediate(camera.GameObject);
        Assert.Equal(4, offView.CountCornersVisibleFrom(camera)); // a destroyed camera counts as none: overlay
    }
}
