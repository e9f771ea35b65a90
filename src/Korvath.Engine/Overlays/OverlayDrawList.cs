using System.Numerics;
using Korvath.Engine.Shared;
using Korvath.Engine.UI;

namespace Korvath.Engine.Overlays;

/// <summary>
/// What an overlay shows in one frame, as plain shapes and labels that any drawing backend can draw: the shapes in the
/// order they were added, then every label over them (a card's text sits on its panel whatever order the card was
/// laid out in). Filled on the main thread; reused from frame to frame, so it allocates nothing once warm.
/// </summary>
public sealed class OverlayDrawList
{
    private readonly List<OverlayShape> _shapes = new(16);
    private readonly List<GuiLabel> _labels = new(8);

    public IReadOnlyList<OverlayShape> Shapes => _shapes;

    public IReadOnlyList<GuiLabel> Labels => _labels;

    public void Clear()
    {
        _shapes.Clear();
        _labels.Clear();
    }

    public void FillRectangle(ScreenRect rect, Color color) => _shapes.Add(new(OverlayShapeKind.FilledRectangle, rect, color));

    public void FillRoundedRectangle(ScreenRect rect, float roundness, int segments, Color color) =>
        _shapes.Add(new(OverlayShapeKind.FilledRoundedRectangle, rect, color) { Roundness = roundness, Segments = segments });

    public void OutlineRectangle(ScreenRect rect, float thickness, Color color) =>
        _shapes.Add(new(OverlayShapeKind.RectangleOutline, rect, color) { Thickness = thickness });

    public void OutlineRoundedRectangle(ScreenRect rect, float roundness, int segments, float thickness, Color color) =>
        _shapes.Add(new(OverlayShapeKind.RoundedRectangleOutline, rect, color) { Roundness = roundness, Segments = segments, Thickness = thickness });

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) =>
        _shapes.Add(new(OverlayShapeKind.Line, default, color) { From = from, To = to, Thickness = thickness });

    public void Label(GuiLabel label) => _labels.Add(label);
}
