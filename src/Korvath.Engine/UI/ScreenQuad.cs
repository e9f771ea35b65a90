using System.Numerics;

namespace Korvath.Engine.UI;

/// <summary>
/// The four screen corners of a laid-out element, in pixels from the bottom-left corner of the window, in the order
/// bottom-left, top-left, top-right, bottom-right (a rotated element gives a rotated quad).
/// </summary>
public readonly record struct ScreenQuad(Vector2 BottomLeft, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight)
{
    /// <summary>The length of the left edge in pixels: the drawn height of an unrotated element.</summary>
    public float Height => Vector2.Distance(BottomLeft, TopLeft);

    /// <summary>The length of the bottom edge in pixels.</summary>
    public float Width => Vector2.Distance(BottomLeft, BottomRight);

    public Vector2 Center => (BottomLeft + TopRight) * 0.5f;

    /// <summary>True when <paramref name="point"/> lies inside the quad or on its edge (either winding).</summary>
    public bool Contains(Vector2 point)
    {
        var a = Cross(TopLeft - BottomLeft, point - BottomLeft);
        var b = Cross(TopRight - TopLeft, point - TopLeft);
        var c = Cross(BottomRight - TopRight, point - TopRight);
        var d = Cross(BottomLeft - BottomRight, point - BottomRight);
        var hasNegative = a < 0 || b < 0 || c < 0 || d < 0;
        var hasPositive = a > 0 || b > 0 || c > 0 || d > 0;
        return !(hasNegative && hasPositive) && (Width > 0f && Height > 0f);
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
