using Korvath.Engine.Objects;
using Korvath.Engine.UI;

namespace Korvath.UI;

/// <summary>
/// Keeps a canvas laid out for its scaler's reference resolution whole inside the window at any window shape: a
/// window wider than the reference's proportions is matched by its height, a narrower one by its width, so the
/// reference rectangle always fits and the spare room goes to the sides or to the top and bottom. Runs before the UI
/// stage places the canvas each frame. Main thread only.
/// </summary>
public sealed class CanvasFit : Component
{
    private CanvasScaler? _scaler;

    protected override void Awake() => _scaler = GetComponent<CanvasScaler>();

    protected override void LateUpdate()
    {
        if (_scaler is null)
        {
            return;
        }

        var screen = Engine.Screen;
        var reference = _scaler.ReferenceResolution;
        if (screen.Width <= 0 || screen.Height <= 0 || !(reference.X > 0f) || !(reference.Y > 0f))
        {
            return;
        }

        var wider = screen.Width * reference.Y > reference.X * screen.Height;
        _scaler.MatchWidthOrHeight = wider ? 1f : 0f;
    }
}
