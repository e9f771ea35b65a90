using System.Numerics;

namespace Korvath.Engine.Input;

/// <summary>
/// Passes another backend's input through unchanged and keeps what changed in each frame as script events: pointer
/// moves, buttons, keys, and the fingers' began, moved, ended and cancelled phases (a resting finger needs no line).
/// Pixels are kept on the screen size of the first frame; frames polled on a resized screen are scaled to it, so a
/// replay lands on the same spots. <see cref="ToScript"/> gives what was recorded so far. Main thread.
/// </summary>
public sealed class InputRecorder(IInputBackend inner, Func<Vector2> screenSize) : IInputBackend
{
    private readonly List<InputEvent> _events = [];
    private readonly bool[] _keys = new bool[InputSnapshot.KeyCount];
    private readonly bool[] _buttons = new bool[3];
    private Vector2 _mouse = new(float.NaN);
    private Vector2? _recordedOn;
    private int _lastFrame;

    /// <summary>Frames polled so far end at this one (0 before the first).</summary>
    public int LastFrame => _lastFrame;

    public int EventCount => _events.Count;

    public void Poll(int frame, InputSnapshot snapshot)
    {
        inner.Poll(frame, snapshot);
        _lastFrame = frame;
        var size = screenSize();
        _recordedOn ??= size;
        var scale = size.X > 0 && size.Y > 0 ? _recordedOn.Value / size : Vector2.One;

        if (snapshot.MousePosition != _mouse && snapshot.Touches.Count == 0)
        {
            _mouse = snapshot.MousePosition;
            _events.Add(new PointerMove(frame, ScriptPoint.AtScreen(Clamp(_mouse * scale), _recordedOn.Value)));
        }

        for (var b = 0; b < _buttons.Length; b++)
        {
            if (snapshot.ButtonsHeld[b] != _buttons[b])
            {
                _buttons[b] = snapshot.ButtonsHeld[b];
                _events.Add(new PointerButton(frame, (MouseButton)b, _buttons[b]));
            }
        }

        if (snapshot.ScrollDelta != 0f && float.IsFinite(snapshot.ScrollDelta))
        {
            _events.Add(new WheelTurn(frame, snapshot.ScrollDelta));
        }

        for (var k = 1; k < _keys.Length; k++)
        {
            if (snapshot.KeysHeld[k] != _keys[k])
            {
                _keys[k] = snapshot.KeysHeld[k];
                _events.Add(new KeyChange(frame, (Key)k, _keys[k]));
            }
        }

        foreach (var touch in snapshot.Touches)
        {
            if (touch.Phase != TouchPhase.Stationary)
            {
                _events.Add(new TouchChange(frame, touch.FingerId, touch.Phase, ScriptPoint.AtScreen(Clamp(touch.Position * scale), _recordedOn.Value)));
            }
        }
    }

    /// <summary>The recording so far, ending at the last frame polled, on <paramref name="level"/> when known.</summary>
    public InputScript ToScript(string? level) => new()
    {
        ScreenSize = _recordedOn,
        Level = level,
        EndFrame = Math.Max(1, _lastFrame),
        Events = [.. _events],
    };

    // A pointer far outside the window is kept inside the range a script may hold.
    private static Vector2 Clamp(Vector2 p) =>
        Vector2.Clamp(p, new Vector2(-InputScript.MaxPixel), new Vector2(InputScript.MaxPixel));
}
