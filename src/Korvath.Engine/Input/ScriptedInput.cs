using System.Numerics;

namespace Korvath.Engine.Input;

/// <summary>A timed input event: at <see cref="Frame"/>, the pointer or a key changes.</summary>
public abstract record InputEvent(int Frame);

public sealed record PointerMove(int Frame, Vector2 Position) : InputEvent(Frame);

public sealed record PointerButton(int Frame, MouseButton Button, bool Pressed) : InputEvent(Frame);

public sealed record KeyChange(int Frame, Key Key, bool Pressed) : InputEvent(Frame);

/// <summary>
/// Input from a script of timed events (tests, replays, demos): the state holds between events, as a real
/// device's would. Events for a frame apply before that frame's moments run.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly List<InputEvent> _events = [];
    private readonly InputSnapshot _state = new();
    private int _next;

    public ScriptedInput(IEnumerable<InputEvent>? events = null)
    {
        if (events is not null)
        {
            Add(events);
        }
    }

    public void Add(IEnumerable<InputEvent> events)
    {
        _events.AddRange(events);
        _events.Sort(static (a, b) => a.Frame.CompareTo(b.Frame));
    }

    public void Add(InputEvent e) => Add([e]);

    /// <summary>Presses a key for one frame, starting at <paramref name="frame"/>.</summary>
    public void Tap(int frame, Key key) => Add([new KeyChange(frame, key, true), new KeyChange(frame + 1, key, false)]);

    /// <summary>Press at <paramref name="from"/>, drag to <paramref name="to"/> over <paramref name="frames"/> frames, release.</summary>
    public void Drag(int frame, Vector2 from, Vector2 to, int frames)
    {
        var list = new List<InputEvent> { new PointerMove(frame, from), new PointerButton(frame, MouseButton.Left, true) };
        for (var i = 1; i <= frames; i++)
        {
            list.Add(new PointerMove(frame + i, Vector2.Lerp(from, to, i / (float)frames)));
        }

        list.Add(new PointerButton(frame + frames + 1, MouseButton.Left, false));
        Add(list);
    }

    public void Poll(int frame, InputSnapshot snapshot)
    {
        while (_next < _events.Count && _events[_next].Frame <= frame)
        {
            switch (_events[_next++])
            {
                case PointerMove m:
                    _state.MousePosition = m.Position;
                    break;
                case PointerButton b:
                    _state.ButtonsHeld[(int)b.Button] = b.Pressed;
                    break;
                case KeyChange k:
                    _state.KeysHeld[(int)k.Key] = k.Pressed;
                    break;
            }
        }

        Array.Copy(_state.KeysHeld, snapshot.KeysHeld, snapshot.KeysHeld.Length);
        Array.Copy(_state.ButtonsHeld, snapshot.ButtonsHeld, snapshot.ButtonsHeld.Length);
        snapshot.MousePosition = _state.MousePosition;
        snapshot.ScrollDelta = 0;
        snapshot.Touches.Clear();
    }
}
