using System.Numerics;
using Korvath.Engine.Input;
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;
using Korvath.Engine.UI;

namespace Korvath.Ads;

/// <summary>
/// A button of the advertising test screens, drawn as an immediate-mode label: a press of the left mouse button (or a
/// touch) inside its rectangle raises <see cref="Clicked"/>. The rectangle is in shares of the screen from the
/// top-left (x, y, width, height). Main thread.
/// </summary>
public sealed class AdTestButton : Component
{
    [ContentField]
    private Vector4 _rect = new(0.1f, 0.1f, 0.8f, 0.06f);
    [ContentField]
    private string _caption = "Button";
    private int _fontSize = 22;

    private readonly GuiStyle _style = new() { Alignment = TextAnchor.MiddleCenter, TextColor = new Color(1f, 0.92f, 0.55f, 1f) };

    public event Action? Clicked;

    /// <summary>What a press on the button does.</summary>
    public void Click() => Clicked?.Invoke();

    /// <summary>The button's rectangle in screen pixels from the top-left.</summary>
    public ScreenRect PixelRect => new(_rect.X * Engine.Screen.Width, _rect.Y * Engine.Screen.Height, _rect.Z * Engine.Screen.Width, _rect.W * Engine.Screen.Height);

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(MouseButton.Left))
        {
            return;
        }

        // The pointer is in pixels from the bottom-left.
        var p = Input.MousePosition;
        var r = PixelRect;
        var y = Engine.Screen.Height - p.Y;
        if (p.X >= r.X && p.X <= r.X + r.Width && y >= r.Y && y <= r.Y + r.Height)
        {
            Click();
        }
    }

    protected override void OnGui()
    {
        _style.FontSize = _fontSize;
        Engine.Gui.Label(PixelRect, "[ " + _caption + " ]", _style);
    }
}

/// <summary>Draws the text of the <see cref="Text"/> on its object as an immediate-mode label at <see cref="_rect"/> (shares of the screen).</summary>
public sealed class AdTestLabel : Component
{
    [ContentField]
    private Vector4 _rect = new(0.1f, 0.1f, 0.8f, 0.05f);

    private readonly GuiStyle _style = new() { Alignment = TextAnchor.MiddleCenter };
    private Text? _text;

    protected override void Awake() => _text = GetComponent<Text>();

    protected override void OnGui()
    {
        if (_text is null || string.IsNullOrEmpty(_text.Value))
        {
            return;
        }

        _style.FontSize = _text.FontSize;
        _style.TextColor = _text.Color;
        var w = Engine.Screen.Width;
        var h = Engine.Screen.Height;
        Engine.Gui.Label(new ScreenRect(_rect.X * w, _rect.Y * h, _rect.Z * w, _rect.W * h), _text.Value, _style);
    }
}
