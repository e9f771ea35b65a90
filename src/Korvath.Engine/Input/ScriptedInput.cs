using System.Numerics;
using Korvath.Engine.Logging;

namespace Korvath.Engine.Input;

/// <summary>
/// Input from a script of timed events (tests, replays, demos): the state holds between events, as a real device's
/// would. The events of a frame apply, in the order they were added, when that frame polls its input, before its
/// moments run; stage points are projected through the main camera then, and screen points recorded on another
/// screen size are scaled to the screen of that frame. While fingers touch the screen the pointer position follows
/// the first of them, as on a touch screen. An event added for a frame already polled applies at the next poll.
/// Main thread.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly List<InputEvent> _pending = [];
    private readonly InputSnapshot _state = new();
    private readonly List<Touch> _touches = [];
    private float _wheel;

    private GameEngine? _engine;

    public void Attach(GameEngine engine) => _engine = engine;

    public ScriptedInput(IEnumerable<InputEvent>? events = null)
    {
        if (events is not null)
        {
            Add(events);
        }
    }

    /// <summary>The frame of the last event not applied yet, or null when every event has been applied.</summary>
    public int? LastPendingFrame => _pending.Count == 0 ? null : _pending[^1].Frame;

    public void Add(IEnumerable<InputEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        // Stable: events of one frame keep their order (a finger that begins and moves in one frame ends where it moved).
        var merged = _pending.Concat(events).OrderBy(static e => e.Frame).ToList();
        _pending.Clear();
        _pending.AddRange(merged);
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
        // Fingers lifted last frame are gone; the others rest unless an event of this frame moves them.
        for (var i = _touches.Count - 1; i >= 0; i--)
        {
            if (_touches[i].Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _touches.RemoveAt(i);
            }
            else
            {
                _touches[i] = _touches[i] with { Phase = TouchPhase.Stationary };
            }
        }

        var screen = _engine is { } engine ? new Vector2(engine.Screen.Width, engine.Screen.Height) : Vector2.Zero;
        var applied = 0;
        _wheel = 0f;
        while (applied < _pending.Count && _pending[applied].Frame <= frame)
        {
            Apply(_pending[applied++], frame, screen);
        }

        _pending.RemoveRange(0, applied);
        if (_touches.Count > 0)
        {
            _state.MousePosition = _touches[0].Position;
        }

        Array.Copy(_state.KeysHeld, snapshot.KeysHeld, snapshot.KeysHeld.Length);
        Array.Copy(_state.ButtonsHeld, snapshot.ButtonsHeld, snapshot.ButtonsHeld.Length);
        snapshot.MousePosition = _state.MousePosition;
        snapshot.ScrollDelta = _wheel;
        snapshot.Touches.Clear();
        snapshot.Touches.AddRange(_touches);
    }

    private void Apply(InputEvent e, int frame, Vector2 screen)
    {
        switch (e)
        {
            case PointerMove m:
                if (Resolve(m.Position, e, frame, screen) is { } p)
                {
                    _state.MousePosition = p;
                }

                break;
            case PointerButton b:
                _state.ButtonsHeld[(int)b.Button] = b.Pressed;
                break;
            case KeyChange k:
                _state.KeysHeld[(int)k.Key] = k.Pressed;
                break;
            case TouchChange t:
                ApplyTouch(t, frame, screen);
                break;
            case WheelTurn w:
                _wheel += w.Notches;
                break;
        }
    }

    private void ApplyTouch(TouchChange t, int frame, Vector2 screen)
    {
        var index = _touches.FindIndex(x => x.FingerId == t.FingerId);
        Vector2? at = t.Position is { } position ? Resolve(position, t, frame, screen) : null;
        if (t.Phase == TouchPhase.Began)
        {
            var touch = new Touch(t.FingerId, at ?? (index >= 0 ? _touches[index].Position : _state.MousePosition), TouchPhase.Began);
            if (index >= 0)
            {
                _touches[index] = touch;
            }
            else
            {
                _touches.Add(touch);
            }

            return;
        }

        if (index < 0)
        {
            Log.Warning($"[Input] {Where(t, frame)}: finger {t.FingerId} is not on the screen; its {t.Phase} is ignored.");
            return;
        }

        var current = _touches[index];
        var phase = t.Phase switch
        {
            // A finger that began or moved in this frame still reads so; the last word of the frame is its position.
            TouchPhase.Moved or TouchPhase.Stationary when current.Phase == TouchPhase.Began => TouchPhase.Began,
            TouchPhase.Stationary when current.Phase == TouchPhase.Moved => TouchPhase.Moved,
            _ => t.Phase,
        };
        _touches[index] = new Touch(t.FingerId, at ?? current.Position, phase);
    }

    private Vector2? Resolve(ScriptPoint point, InputEvent e, int frame, Vector2 screen)
    {
        var p = point.Resolve(screen, _engine?.Rendering.MainCamera, out var problem);
        if (p is null)
        {
            Log.Warning($"[Input] {Where(e, frame)}: {problem} ({point}); the pointer stays where it was.");
        }

        return p;
    }

    private static string Where(InputEvent e, int frame) => e.Line > 0 ? $"frame {frame}, script line {e.Line}" : $"frame {frame}";
}
