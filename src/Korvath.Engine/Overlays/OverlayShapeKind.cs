namespace Korvath.Engine.Overlays;

/// <summary>What an <see cref="OverlayShape"/> draws.</summary>
public enum OverlayShapeKind
{
    FilledRectangle,
    FilledRoundedRectangle,
    RectangleOutline,
    RoundedRectangleOutline,
    Line,
}
