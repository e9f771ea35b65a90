/*
 * Names the texture filters; Point is zero, so it is the default value.
 */
namespace Korvath.Engine.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}
