using Korvath.Engine.Shared;

namespace Korvath.Engine.UI;

/// <summary>A rectangle in screen pixels, from the top-left corner, as the immediate-mode GUI uses them.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height);

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>How an immediate-mode label is drawn.</summary>
public sealed class GuiStyle
{
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public int FontSize { get; set; } = 14;

    public Color TextColor { get; set; } = Color.White;
}

/// <summary>One label drawn in this frame's GUI pass.</summary>
public readonly record struct GuiLabel(ScreenRect Rect, string Text, TextAnchor Alignment, int FontSize, Color Color);

/// <summary>
/// The immediate-mode GUI: components draw labels from their GUI moment. The labels of the last pass stay readable
/// until the next pass begins, which is how the headless host and tests see them; the window host draws them.
/// </summary>
public sealed class Gui
{
    private readonly List<GuiLabel> _labels = new(32);

    /// <summary>The labels drawn in the most recent GUI pass, in drawing order.</summary>
    public IReadOnlyList<GuiLabel> Labels => _labels;

    /// <summary>Draws a label; only valid inside the GUI moment.</summary>
    public void Label(ScreenRect rect, string text, GuiStyle style) =>
        _labels.Add(new GuiLabel(rect, text, style.Alignment, style.FontSize, style.TextColor));

    internal void BeginPass() => _labels.Clear();
}
