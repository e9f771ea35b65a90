using System.Numerics;
using Korvath.Engine.Objects;

namespace Korvath.Engine.UI;

/// <summary>
/// The rectangle of a UI element, laid in its object's local X-Y plane around the object's position: <see cref="sizeDelta"/>
/// gives its width and height and <see cref="pivot"/> the point of the rectangle (0 to 1 on each axis) that sits on the
/// position. Overlay canvases place their elements in screen pixels, so there a world corner is a pixel. Main thread only.
/// </summary>
public class RectTransform : Component
{
    /// <summary>Width and height in the object's local units.</summary>
    public Vector2 sizeDelta;

    /// <summary>Where the position sits inside the rectangle: (0, 0) bottom-left, (0.5, 0.5) centre, (1, 1) top-right.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>The rectangle in local space, relative to the position.</summary>
    public Rect Rect => new(-pivot.X * sizeDelta.X, -pivot.Y * sizeDelta.Y, sizeDelta.X, sizeDelta.Y);

    /// <summary>
    /// Writes the four corners in world space into the first four slots of <paramref name="corners"/>, in the order
    /// bottom-left, top-left, top-right, bottom-right, through the object's position, rotation and scale.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
        {
            throw new ArgumentException("GetWorldCorners needs an array of at least four corners.", nameof(corners));
        }

        var r = Rect;
        var t = Transform;
        corners[0] = t.TransformPoint(new Vector3(r.XMin, r.YMin, 0f));
        corners[1] = t.TransformPoint(new Vector3(r.XMin, r.YMax, 0f));
        corners[2] = t.TransformPoint(new Vector3(r.XMax, r.YMax, 0f));
        corners[3] = t.TransformPoint(new Vector3(r.XMax, r.YMin, 0f));
    }
}
