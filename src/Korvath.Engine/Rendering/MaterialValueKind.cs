/*
 * Tells which part of a MaterialValue carries the value.
 */
namespace Korvath.Engine.Rendering;

public enum MaterialValueKind
{
    /// <summary>
    /// Read from Vector.X.
    /// </summary>
    Float,
    Vector,
    Texture,
}
