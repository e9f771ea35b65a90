using Korvath.Engine.Objects;

namespace Korvath.Engine.UI;

/// <summary>How an <see cref="Image"/> fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine pieces: the sprite's borders keep their size (rounded panels stay crisp at any size), the middle stretches.</summary>
    Sliced,

    /// <summary>Only a part of the sprite, <see cref="Image.FillAmount"/> of it from the left (bars, timers).</summary>
    Filled,
}

/// <summary>
/// A picture on a canvas: a <see cref="Sprite"/> (by name in scene files: <c>"sprite": "panel"</c>) tinted by the
/// colour. Without a sprite it is a plain rectangle of its colour. Main thread only.
/// </summary>
public class Image : Graphic
{
    [ContentField("sprite")]
    public Sprite? Sprite;

    [ContentField("type")]
    public ImageType Type = ImageType.Simple;

    /// <summary>Keeps the sprite's proportions inside the rectangle (centred) instead of stretching it.</summary>
    [ContentField("preserveAspect")]
    public bool PreserveAspect;

    /// <summary>The part shown by <see cref="ImageType.Filled"/>, 0 to 1.</summary>
    public float FillAmount = 1f;
}
