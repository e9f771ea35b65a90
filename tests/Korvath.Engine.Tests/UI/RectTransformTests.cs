/*
 * Checks the rectangle's geometry by itself, without stepping a frame: Rect from size and pivot
 * alone, and the world corners through the element's own transform and its parent's. Expected
 * corners are worked out by hand in the order scale, turn, shift, then the parent's scale.
 */
using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;
using Korvath.Engine.Tests.Support;
using Korvath.Engine.UI;
using Xunit;

namespace Korvath.Engine.Tests.UI;

public class RectTransformTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The rectangle starts at minus pivot times size: a pivot of (0.5, 0.5) on 100 × 40 gives
    /// (-50, -20).
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, -50f, -20f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, -100f, 0f)]
    public void Rect_IsPlacedAroundPositionByPivot(float px, float py, float x, float y)
    {
        var rect = new RectTransform { SizeDelta = new Vector2(100f, 40f), Pivot = new Vector2(px, py) };

        Assert.Equal(new Rect(x, y, 100f, 40f), rect.Rect);
    }

    [Fact]
    public void GetWorldCorners_BottomLeftTopLeftTopRightBottomRight_ThroughPositionRotationAndScale()
    {
        using var host = new TestHost();
        var canvas = new GameObject(host.Engine, "Canvas");
        canvas.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var go = new GameObject(host.Engine, "Panel");
        go.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        go.Transform.LocalPosition = new Vector3(10f, 5f, 0f);
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(4f, 2f);
        var corners = new Vector3[4];

        rect.GetWorldCorners(corners);
        // From the centre the corner is (-2, -1); adding (10, 5) gives (8, 4), and the parent's
        // scale doubles it to (16, 8).
        AssertNear(new Vector3(16f, 8f, 0f), corners[0]);
        AssertNear(new Vector3(16f, 12f, 0f), corners[1]);
        AssertNear(new Vector3(24f, 12f, 0f), corners[2]);
        AssertNear(new Vector3(24f, 8f, 0f), corners[3]);

        go.Transform.LocalRotation = Euler.FromDegrees(0f, 0f, 90f); // a quarter turn: local +X now points up
        rect.GetWorldCorners(corners);
        // The turn takes (-2, -1) to (1, -2), so the corner becomes (11, 3) and then (22, 6). The
        // order follows the element's own axes: its bottom-left is now at the lower right.
        AssertNear(new Vector3(22f, 6f, 0f), corners[0]);
        AssertNear(new Vector3(18f, 6f, 0f), corners[1]);
        AssertNear(new Vector3(18f, 14f, 0f), corners[2]);
        AssertNear(new Vector3(22f, 14f, 0f), corners[3]);

        Assert.Throws<ArgumentException>(() => rect.GetWorldCorners(new Vector3[3]));
    }
}
