using System.Numerics;
using Korvath.Engine.Objects;

namespace Korvath.Engine.UI;

/// <summary>How a <see cref="CanvasScaler"/> scales its canvas.</summary>
public enum ScaleMode
{
    /// <summary>One canvas unit is one window pixel, times <see cref="CanvasScaler.ScaleFactor"/>.</summary>
    ConstantPixelSize,

    /// <summary>The canvas is <see cref="CanvasScaler.ReferenceResolution"/> scaled to the window.</summary>
    ScaleWithScreenSize,
}

/// <summary>What a <see cref="ScaleMode.ScaleWithScreenSize"/> scaler matches.</summary>
public enum ScreenMatchMode
{
    /// <summary>The whole reference rectangle stays inside the window: the smaller of the two ratios.</summary>
    Expand,

    /// <summary>The reference rectangle covers the window: the larger of the two ratios.</summary>
    Shrink,

    /// <summary>The width, the height or a blend of both, by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
}

/// <summary>
/// Scales the canvas on its object with the window: a layout written for <see cref="ReferenceResolution"/> (1080 × 1920)
/// keeps its proportions at any window size. By default (<see cref="ScreenMatchMode.Expand"/>) the whole reference
/// rectangle fits the window, so nothing laid out inside it leaves the window however the window is shaped; with
/// <see cref="ScreenMatchMode.MatchWidthOrHeight"/>, <see cref="MatchWidthOrHeight"/> chooses what is matched: 0 the
/// width, 1 the height, between them a blend in logarithmic space (so a window twice as wide and half as high is
/// matched halfway at 0.5). Read by the UI stage every frame. Main thread only.
/// </summary>
public class CanvasScaler : Component
{
    public ScaleMode UiScaleMode = ScaleMode.ScaleWithScreenSize;

    [ContentField("referenceResolution")]
    public Vector2 ReferenceResolution = new(1080f, 1920f);

    public ScreenMatchMode ScreenMatchMode = ScreenMatchMode.Expand;

    /// <summary>0 matches the width, 1 the height.</summary>
    [ContentField("matchWidthOrHeight")]
    public float MatchWidthOrHeight;

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor = 1f;

    /// <summary>Window pixels per canvas unit for a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public float ScaleFor(float width, float height)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize)
        {
            return ScaleFactor > 0f && float.IsFinite(ScaleFactor) ? ScaleFactor : 1f;
        }

        if (!(ReferenceResolution.X > 0f) || !(ReferenceResolution.Y > 0f) || !(width > 0f) || !(height > 0f))
        {
            return 1f;
        }

        var byWidth = width / ReferenceResolution.X;
        var byHeight = height / ReferenceResolution.Y;
        if (ScreenMatchMode == ScreenMatchMode.Expand)
        {
            return MathF.Min(byWidth, byHeight);
        }

        if (ScreenMatchMode == ScreenMatchMode.Shrink)
        {
            return MathF.Max(byWidth, byHeight);
        }

        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        var logWidth = MathF.Log2(width / ReferenceResolution.X);
        var logHeight = MathF.Log2(height / ReferenceResolution.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}
