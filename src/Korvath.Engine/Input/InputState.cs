using System.Numerics;

namespace Korvath.Engine.Input;

/// <summary>Keyboard keys the game and the hosts read.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum MouseButton
{
    Left,
    Right,
    Middle,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen this frame. Positions are pixels from the bottom-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>What an input backend reports for one frame: the held keys and buttons, the pointer and the touches.</summary>
public sealed class InputSnapshot
{
    public const int KeyCount = (int)Key.F12 + 1;

    public bool[] KeysHeld { get; } = new bool[KeyCount];

    public bool[] ButtonsHeld { get; } = new bool[3];

    /// <summary>Pointer position in pixels from the bottom-left corner of the screen.</summary>
    public Vector2 MousePosition { get; set; }

    public float ScrollDelta { get; set; }

    public List<Touch> Touches { get; } = [];

    public void Clear()
    {
        Array.Clear(KeysHeld);
        Array.Clear(ButtonsHeld);
        ScrollDelta = 0;
        Touches.Clear();
    }
}

/// <summary>
/// The input of the current frame, polled once at the start of the frame from the host's input backend.
/// "Down" and "Up" are true only in the frame in which a key or button changed. Main thread only.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _keys = new bool[InputSnapshot.KeyCount];
    private readonly bool[] _keysBefore = new bool[InputSnapshot.KeyCount];
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsBefore = new bool[3];
    private readonly List<Touch> _touches = [];

    public Vector2 MousePosition { get; private set; }

    public float ScrollDelta { get; private set; }

    public int TouchCount => _touches.Count;

    /// <summary>True when the host reports touches as well as (or instead of) a mouse.</summary>
    public bool TouchSupported { get; set; }

    /// <summary>The fingers on the screen this frame (lifted ones read as Ended or Canceled for one frame).</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Finger <paramref name="index"/> of <see cref="Touches"/> (0 to <see cref="TouchCount"/> − 1).</summary>
    public Touch GetTouch(int index) => _touches[index];

    public bool GetKey(Key key) => _keys[(int)key];

    public bool GetKeyDown(Key key) => _keys[(int)key] && !_keysBefore[(int)key];

    public bool GetKeyUp(Key key) => !_keys[(int)key] && _keysBefore[(int)key];

    public bool GetMouseButton(MouseButton button) => _buttons[(int)button];

    public bool GetMouseButtonDown(MouseButton button) => _buttons[(int)button] && !_buttonsBefore[(int)button];

    public bool GetMouseButtonUp(MouseButton button) => !_buttons[(int)button] && _buttonsBefore[(int)button];

    public bool AnyKeyDown
    {
        get
        {
            for (var i = 1; i < _keys.Length; i++)
            {
                if (_keys[i] && !_keysBefore[i])
                {
                    return true;
                }
            }

            return false;
        }
    }

    internal void Apply(InputSnapshot snapshot)
    {
        Array.Copy(_keys, _keysBefore, _keys.Length);
        Array.Copy(_buttons, _buttonsBefore, _buttons.Length);
        Array.Copy(snapshot.KeysHeld, _keys, _keys.Length);
        Array.Copy(snapshot.ButtonsHeld, _buttons, _buttons.Length);
        MousePosition = snapshot.MousePosition;
        ScrollDelta = snapshot.ScrollDelta;
        _touches.Clear();
        _touches.AddRange(snapshot.Touches);
    }
}
