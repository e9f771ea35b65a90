namespace Korvath.Engine.Rendering;

/// <summary>How a line's texture runs along it.</summary>
public enum LineTextureMode
{
    /// <summary>
    /// The texture spans the whole line once, repeated "_mainTextureScale" x times: u runs from 0 to that scale,
    /// whatever the line's length. A scale that follows the length keeps the repeats a constant world size.
    /// </summary>
    Stretch,

    /// <summary>The texture repeats every world unit × "_mainTextureScale" x: u runs from 0 to length × scale.</summary>
    Tile,
}
