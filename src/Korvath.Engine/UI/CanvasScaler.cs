using System.Numerics;
using Korvath.Engine.Objects;

namespace Korvath.Engine.UI;

/// <summary>How a <see cref="CanvasScaler"/> scales its canvas.</summary>
public enum ScaleMode
{
    /// <summary>One canvas unit is one window pixel, times <see cref="CanvasScaler.scaleFactor"/>.</summary>
    ConstantPixelSize,

    /// <summary>The canvas is <see cref="CanvasScaler.referenceResolution"/> scaled to the window.</summary>
    ScaleWithScreenSize,
}

/// <summary>What a <see cref="ScaleMode.ScaleWithScreenSize"/> scaler matches.</summary>
public enum ScreenMatchMode
{
    /// <summary>The whole reference rectangle stays inside the window: the smaller of the two ratios.</summary>
    Expand,

    /// <summary>The reference rectangle covers the window: the larger of the two ratios.</summary>
    Shrink,

    /// <summary>The width, the height or a blend of both, by <see cref="CanvasScaler.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
}

/// <summary>
/// Scales the canvas on its object with the window: a layout written for <see cref="referenceResolution"/> (1080 × 1920)
/// keeps its proportions at any window size. By default (<see cref="ScreenMatchMode.Expand"/>) the whole reference
/// rectangle fits the window, so nothing laid out inside it leaves the window however the window is shaped; with
/// <see cref="ScreenMatchMode.MatchWidthOrHeight"/>, <see cref="matchWidthOrHeight"/> chooses what is matched: 0 the
/// width, 1 the height, between them a blend in logarithmic space (so a window twice as wide and half as high is
/// matched halfway at 0.5). Read by the UI stage every frame. Main thread only.
/// </summary>
public class CanvasScaler : Component
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;

    [ContentField]
    public Vector2 referenceResolution = new(1080f, 1920f);

    public ScreenMatchMode screenMatchMode = ScreenMatchMode.Expand;

    /// <summary>0 matches the width, 1 the height.</summary>
    [ContentField]
    public float matchWidthOrHeight;

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    /// <summary>Window pixels per canvas unit for a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public float ScaleFor(float width, float height)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize)
        {
            return scaleFactor > 0f && float.IsFinite(scaleFactor) ? scaleFactor : 1f;
        }

        if (!(referenceResolution.X > 0f) || !(referenceResolution.Y > 0f) || !(width > 0f) || !(height > 0f))
        {
            return 1f;
        }

        var byWidth = width / referenceResolution.X;
        var byHeight = height / referenceResolution.Y;
        if (screenMatchMode == ScreenMatchMode.Expand)
        {
            return MathF.Min(byWidth, byHeight);
        }

        if (screenMatchMode == ScreenMatchMode.Shrink)
        {
            return MathF.Max(byWidth, byHeight);
        }

        var match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        var logWidth = MathF.Log2(width / referenceResolution.X);
        var logHeight = MathF.Log2(height / referenceResolution.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}
