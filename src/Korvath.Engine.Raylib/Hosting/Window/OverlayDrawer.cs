using Korvath.Engine.Overlays;
using Raylib_cs;
using static Korvath.Engine.Hosting.Window.RaylibConversion;

namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// Draws what the engine's overlays put over the game (an ad's card, its banner strip), each overlay's shapes and then
/// its labels. Main thread, after the GUI labels and before the frame observers, so a screenshot holds the overlay.
/// </summary>
internal sealed class OverlayDrawer(DrawState state, OverlayPass overlays)
{
    private readonly OverlayDrawList _list = new();

    public void Draw(GameEngine engine)
    {
        var all = engine.Overlays.All;
        // By index: a foreach over the read-only list would box its enumerator every frame.
        for (var i = 0; i < all.Count; i++)
        {
            _list.Clear();
            all[i].Draw(_list, state.ScreenWidth, state.ScreenHeight);
            DrawShapes(_list.Shapes);
            if (_list.Labels.Count > 0)
            {
                overlays.DrawLabels(_list.Labels);
            }
        }
    }

    private static void DrawShapes(IReadOnlyList<OverlayShape> shapes)
    {
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            var r = shape.Rect;
            var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
            var color = ToRl(shape.Color);
            switch (shape.Kind)
            {
                case OverlayShapeKind.FilledRectangle:
                    Raylib.DrawRectangleRec(rect, color);
                    break;
                case OverlayShapeKind.FilledRoundedRectangle:
                    Raylib.DrawRectangleRounded(rect, shape.Roundness, shape.Segments, color);
                    break;
                case OverlayShapeKind.RectangleOutline:
                    Raylib.DrawRectangleLinesEx(rect, shape.Thickness, color);
                    break;
                case OverlayShapeKind.RoundedRectangleOutline:
                    Raylib.DrawRectangleRoundedLinesEx(rect, shape.Roundness, shape.Segments, shape.Thickness, color);
                    break;
                case OverlayShapeKind.Line:
                    Raylib.DrawLineEx(shape.From, shape.To, shape.Thickness, color);
                    break;
            }
        }
    }
}
