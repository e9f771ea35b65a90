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
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();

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
        snapshot.Touches.Clear();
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
