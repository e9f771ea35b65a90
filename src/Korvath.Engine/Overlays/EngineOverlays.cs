using Korvath.Engine.Hosting;
using Korvath.Engine.Input;

namespace Korvath.Engine.Overlays;

/// <summary>
/// The overlays registered on an engine (<see cref="GameEngine.Overlays"/>), and the gate they put between the input
/// backend and the game: while one is shown the game sees no key, button, touch or wheel (only where the pointer is),
/// and a press goes to the first shown overlay. Main thread.
/// </summary>
public sealed class EngineOverlays
{
    private readonly List<IEngineOverlay> _overlays = [];
    private bool _wasPressed;
    private bool _swallowing;

    /// <summary>The registered overlays, in the order they were added (which is the order they are drawn in).</summary>
    public IReadOnlyList<IEngineOverlay> All => _overlays;

    public void Add(IEngineOverlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        _overlays.Add(overlay);
    }

    public bool Remove(IEngineOverlay overlay) => _overlays.Remove(overlay);

    /// <summary>The first overlay shown, or null; by index, for it is asked every frame.</summary>
    private IEngineOverlay? Shown()
    {
        for (var i = 0; i < _overlays.Count; i++)
        {
            if (_overlays[i].IsShown)
            {
                return _overlays[i];
            }
        }

        return null;
    }

    /// <summary>Applies the gate to the snapshot the input backend has just filled; input stage, before the game reads it.</summary>
    internal void Filter(InputSnapshot snapshot, ScreenInfo screen)
    {
        var pressed = snapshot.ButtonsHeld[(int)MouseButton.Left];
        var position = snapshot.MousePosition;
        foreach (var touch in snapshot.Touches)
        {
            if (touch.Phase == TouchPhase.Began)
            {
                pressed = true;
                position = touch.Position;
            }
        }

        // A pointer still down from the overlay (the press that closed it) stays the overlay's until it is let go: the
        // game would otherwise see it as a new press the frame after the overlay went.
        var held = snapshot.ButtonsHeld[(int)MouseButton.Left] || snapshot.Touches.Count > 0;
        var shown = Shown();
        if (shown is null)
        {
            _swallowing &= held;
            _wasPressed = pressed;
            if (_swallowing)
            {
                Swallow(snapshot);
            }

            return;
        }

        if (pressed && !_wasPressed)
        {
            // The engine's pointer is in pixels from the bottom-left; overlays are laid out from the top-left.
            var height = screen.Height;
            shown.Press(position.X, height - position.Y, screen.Width, height);
        }

        _wasPressed = pressed;
        _swallowing = held;
        Swallow(snapshot);
    }

    private static void Swallow(InputSnapshot snapshot)
    {
        var mouse = snapshot.MousePosition;
        snapshot.Clear();
        snapshot.MousePosition = mouse;
    }
}
