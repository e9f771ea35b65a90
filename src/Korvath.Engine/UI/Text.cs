using Korvath.Engine.Shared;

namespace Korvath.Engine.UI;

/// <summary>A text element of a canvas: what it shows, at which size and in which colour. Main thread only.</summary>
public class Text : Objects.Component
{
    public string text = string.Empty;

    /// <summary>Size of the glyphs in canvas pixels.</summary>
    public int fontSize = 14;

    public Color color = Color.White;
}
