using System.Numerics;
using Korvath.Engine.Input;
using Raylib_cs;
using RlMouse = Raylib_cs.MouseButton;

namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// Keyboard, mouse and touch from the raylib window. Polled once per frame on the main thread, after raylib has
/// gathered the frame's events. Pointer positions are turned to the engine's convention: pixels from the bottom-left.
/// </summary>
public sealed class RaylibInput : IInputBackend
{
    /// <summary>Fingers read at once (raylib keeps at most 8).</summary>
    public const int MaxTouches = 8;

    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();

    // The fingers of the last poll, to tell a new finger (began) from a moved or resting one, and to report a finger
    // that left once as ended. Fixed arrays: polling allocates nothing.
    private readonly Touch[] _before = new Touch[MaxTouches];
    private readonly Touch[] _now = new Touch[MaxTouches];
    private int _beforeCount;

    public void Poll(int frame, InputSnapshot snapshot)
    {
        var keys = snapshot.KeysHeld;
        for (var i = 1; i < KeyMap.Length; i++)
        {
            keys[i] = KeyMap[i] != KeyboardKey.Null && Raylib.IsKeyDown(KeyMap[i]);
        }

        snapshot.ButtonsHeld[(int)Input.MouseButton.Left] = Raylib.IsMouseButtonDown(RlMouse.Left);
        snapshot.ButtonsHeld[(int)Input.MouseButton.Right] = Raylib.IsMouseButtonDown(RlMouse.Right);
        snapshot.ButtonsHeld[(int)Input.MouseButton.Middle] = Raylib.IsMouseButtonDown(RlMouse.Middle);
        var height = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();
        snapshot.MousePosition = new Vector2(mouse.X, height - mouse.Y);
        snapshot.ScrollDelta = Raylib.GetMouseWheelMove();
        PollTouches(snapshot, height);
    }

    /// <summary>
    /// raylib gives the fingers on the screen now, each with an id and a window position; the phases come from
    /// comparing them with the last poll. A finger that is gone reads as ended for one frame at its last position.
    /// The window system reports no cancelled touches, so none are made up here.
    /// </summary>
    private void PollTouches(InputSnapshot snapshot, int height)
    {
        snapshot.Touches.Clear();
        var count = Math.Clamp(Raylib.GetTouchPointCount(), 0, MaxTouches);
        for (var i = 0; i < count; i++)
        {
            var id = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            var position = new Vector2(p.X, height - p.Y);
            var phase = TouchPhase.Began;
            for (var j = 0; j < _beforeCount; j++)
            {
                if (_before[j].FingerId == id && _before[j].Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                {
                    phase = _before[j].Position == position ? TouchPhase.Stationary : TouchPhase.Moved;
                    break;
                }
            }

            _now[i] = new Touch(id, position, phase);
            snapshot.Touches.Add(_now[i]);
        }

        var kept = count;
        for (var j = 0; j < _beforeCount; j++)
        {
            if (_before[j].Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                continue;
            }

            var still = false;
            for (var i = 0; i < count && !still; i++)
            {
                still = _now[i].FingerId == _before[j].FingerId;
            }

            if (!still && kept < MaxTouches)
            {
                _now[kept] = _before[j] with { Phase = TouchPhase.Ended };
                snapshot.Touches.Add(_now[kept++]);
            }
        }

        Array.Copy(_now, _before, kept);
        _beforeCount = kept;
    }

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[InputSnapshot.KeyCount];
        for (var k = Key.A; k <= Key.Z; k++)
        {
            map[(int)k] = KeyboardKey.A + (k - Key.A);
        }

        for (var k = Key.Alpha0; k <= Key.Alpha9; k++)
        {
            map[(int)k] = KeyboardKey.Zero + (k - Key.Alpha0);
        }

        // F12 is the host's screenshot key, kept reading as held in raylib (see WindowHost); the game never sees it.
        for (var k = Key.F1; k <= Key.F11; k++)
        {
            map[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        }

        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        return map;
    }
}
