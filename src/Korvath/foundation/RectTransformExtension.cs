using System.Numerics;
using Korvath.Engine;
using Korvath.Engine.Cameras;
using Korvath.Engine.Objects;
using Korvath.Engine.UI;

namespace Korvath.Foundation;

/// <summary>Whether a UI rectangle lies on the screen. Main thread only.</summary>
public static class RectTransformExtension
{
    // Main thread only, so one scratch array serves every call without allocating.
    private static readonly Vector3[] Corners = new Vector3[4];

    /// <summary>
    /// How many of the rectangle's four world corners fall on the screen (0 ≤ x &lt; width, 0 ≤ y &lt; height in pixels):
    /// projected through <paramref name="camera"/> when one is given and live, else read as screen pixels (overlay canvas).
    /// </summary>
    public static int CountCornersVisibleFrom(this RectTransform rectTransform, Camera? camera)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        var screen = GameEngine.Running.Screen;
        float width = screen.Width, height = screen.Height;
        rectTransform.GetWorldCorners(Corners);
        var useCamera = camera.IsAlive();
        var count = 0;
        foreach (var corner in Corners)
        {
            var p = useCamera ? camera!.WorldToScreenPoint(corner) : corner;
            if (p.X >= 0f && p.X < width && p.Y >= 0f && p.Y < height)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>False for a rectangle whose object is not active in the hierarchy; else whether all four corners are on the screen.</summary>
    public static bool IsFullyVisibleFrom(this RectTransform rectTransform, Camera? camera)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        return rectTransform.GameObject.ActiveInHierarchy && CountCornersVisibleFrom(rectTransform, camera) == 4;
    }

    /// <summary>False for a rectangle whose object is not active in the hierarchy; else whether any corner is on the screen.</summary>
    public static bool IsVisibleFrom(this RectTransform rectTransform, Camera? camera)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        return rectTransform.GameObject.ActiveInHierarchy && CountCornersVisibleFrom(rectTransform, camera) > 0;
    }
}
