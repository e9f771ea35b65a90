using System.Numerics;
using Korvath.Engine.Shared;
using Korvath.Engine.UI;

namespace Korvath.Engine.Overlays;

/// <summary>
/// One shape of an overlay, in pixels from the top-left of the screen. A rectangle uses <see cref="Rect"/>; a line uses
/// <see cref="From"/> and <see cref="To"/>; outlines and lines are <see cref="Thickness"/> pixels wide; a rounded
/// rectangle's corners are <see cref="Roundness"/> (0 to 1 of its shorter side) drawn in <see cref="Segments"/> steps.
/// </summary>
public readonly record struct OverlayShape(OverlayShapeKind Kind, ScreenRect Rect, Color Color)
{
    public float Thickness { get; init; }

    public float Roundness { get; init; }

    public int Segments { get; init; }

    public Vector2 From { get; init; }

    public Vector2 To { get; init; }
}
