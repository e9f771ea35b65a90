/*
 * Turns a frame's mouse, touch, wheel and key input into button presses, hover and scrolling.
 * RunStage runs the pointers, then the keys, then the layout, so hits are tested against the draw
 * list the previous layout left. Each pointer carries its gesture in a PointerState: Press records
 * the button and scroll view under it, Move may turn the press into a drag, and Release clicks if
 * the same button is still there. Slot 0 of _pointers is the mouse's and the later ones are for
 * fingers.
 */
using System.Numerics;
using Korvath.Engine.Input;
using Korvath.Engine.Objects;

namespace Korvath.Engine.UI;

public sealed partial class UISystem
{
    private const int MouseId = -1;

    private void RoutePointers()
    {
        var input = _engine.Input;
        var mouse = _pointers[0];
        // Fingers win over the mouse, as they do for aiming: a window system that also reports a finger as the mouse
        // must not press a button twice.
        var touching = input.TouchCount > 0;
        if (!touching && input.GetMouseButtonDown(MouseButton.Left))
        {
            mouse.Id = MouseId;
            Press(mouse, input.MousePosition);
        }
        else if (!touching && mouse.Down && input.GetMouseButton(MouseButton.Left))
        {
            Move(mouse, input.MousePosition);
        }

        // Tested apart from the branches above and whether or not fingers are down, so a mouse
        // press begun before a finger landed still ends when the button comes up.
        if (mouse.Down && !input.GetMouseButton(MouseButton.Left))
        {
            Release(mouse, input.MousePosition, cancel: false);
        }

        if (input.ScrollDelta != 0f)
        {
            Wheel(input.MousePosition, input.ScrollDelta);
        }

        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            // Only a finger that has just begun may claim a slot. One that found none free stays
            // ignored for its later phases too, as its id is in no slot.
            var slot = SlotOf(touch.FingerId, touch.Phase == TouchPhase.Began);
            if (slot is null)
            {
                continue;
            }

            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Press(slot, touch.Position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (slot.Down)
                    {
                        Move(slot, touch.Position);
                    }

                    break;
                default:
                    if (slot.Down)
                    {
                        Release(slot, touch.Position, cancel: touch.Phase == TouchPhase.Canceled);
                    }

                    // Freed after Release, so that the slot can be claimed by the next finger.
                    slot.Id = int.MinValue;
                    break;
            }
        }

        // The mouse resting over a button lights it up; fingers do not hover.
        _hovered = !touching && !mouse.Down ? ButtonUnder(input.MousePosition) : null;

        // A finger that vanished without an end (the host lost it) lets go without clicking.
        for (var i = 1; i < _pointers.Length; i++)
        {
            var p = _pointers[i];
            if (p.Down && !HasTouch(input, p.Id))
            {
                Release(p, p.LastPosition, cancel: true);
                p.Id = int.MinValue;
            }
        }
    }

    // What the mouse was last found over: the pick reads the last walk's draw list, the objects' shape and the
    // mouse, so while none of them changed it finds the same button.
    private Vector2 _hoverAt;
    /// <summary>
    /// The walk count starts at 0 and only grows, so -1 matches no walk and forces a fresh pick.
    /// Validity can't be read from _hoverButton, since null is also a remembered result.
    /// </summary>
    private long _hoverWalk = -1;
    private long _hoverStructure;
    private Button? _hoverButton;

    private Button? ButtonUnder(Vector2 position)
    {
        var structure = Structure.Version;
        if (_hoverWalk == _walks && _hoverStructure == structure && _hoverAt == position)
        {
            return _hoverButton;
        }

        _hoverButton = Raycast(position) is { } over ? FindUp<Button>(over.Transform, static r => r._button) : null;
        _hoverWalk = _walks;
        _hoverStructure = structure;
        _hoverAt = position;
        return _hoverButton;
    }

    private static bool HasTouch(InputState input, int fingerId)
    {
        for (var i = 0; i < input.TouchCount; i++)
        {
            if (input.GetTouch(i).FingerId == fingerId)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Looks through all finger slots for the id before claiming a free one, whose Id is
    /// int.MinValue, so one finger never holds two slots.
    /// </summary>
    private PointerState? SlotOf(int fingerId, bool claim)
    {
        PointerState? free = null;
        for (var i = 1; i < _pointers.Length; i++)
        {
            var p = _pointers[i];
            if (p.Id == fingerId)
            {
                return p;
            }

            if (free is null && p.Id == int.MinValue && !p.Down)
            {
                free = p;
            }
        }

        if (claim && free is not null)
        {
            free.Id = fingerId;
            return free;
        }

        return null;
    }

    private void Press(PointerState p, Vector2 position)
    {
        // The old press is cancelled first: once the fields below are overwritten, nothing would
        // clear the old button's _held or the old scroll view's _dragging.
        if (p.Down)
        {
            Release(p, p.LastPosition, cancel: true);
        }

        p.Down = true;
        p.Dragging = false;
        p.PressPosition = position;
        p.LastPosition = position;
        p.Button = null;
        p.Scroll = null;
        p.Canvas = null;
        var hit = Raycast(position);
        if (hit is null)
        {
            return;
        }

        p.Canvas = hit.Canvas;
        p.Button = FindUp<Button>(hit.Transform, static r => r._button);
        // Looked up independently of the button, so a press on a button inside a scroll view can
        // still become either a click or a drag.
        p.Scroll = FindUp<ScrollRect>(hit.Transform, static r => r._scroll);
        if (p.Button is not null && p.Button.IsInteractable())
        {
            p.Button._held = true;
        }
        else
        {
            p.Button = null;
        }

        if (p.Scroll is not null)
        {
            p.Scroll._velocity = Vector2.Zero;
        }
    }

    private void Move(PointerState p, Vector2 position)
    {
        var delta = position - p.LastPosition;
        // Stored before the early returns, so each delta spans one step and a lost finger is
        // released where it was last seen.
        p.LastPosition = position;
        if (p.Scroll is not { } scroll || !scroll.IsActiveAndEnabled)
        {
            return;
        }

        if (!p.Dragging)
        {
            if (Vector2.Distance(position, p.PressPosition) < DragThreshold)
            {
                return;
            }

            // The press becomes a drag of the scroll view: the button it started on will not click.
            p.Dragging = true;
            scroll._dragging = true;
            if (p.Button is not null)
            {
                p.Button._held = false;
                p.Button = null;
            }

            // Nothing scrolled below the threshold, so the first drag step covers the whole way
            // from the press: pressed at y 100, moved to 106 and then 112, it scrolls by 12
            // pixels, not 6.
            delta = position - p.PressPosition;
        }

        var units = delta / PixelsPerCanvasUnit(p.Canvas);
        scroll.Scroll(units);
        var dt = _engine.Time.UnscaledDeltaTime;
        if (dt > 0f)
        {
            var measured = units / dt;
            // Blends towards the newest speed by ten times the frame time: at 0.02 s, a step of 6
            // units measures 300 per second and lifts a velocity of 0 to 60. Holding still
            // measures 0 and so wears the velocity down.
            scroll._velocity = Vector2.Lerp(scroll._velocity, measured, Math.Clamp(dt * 10f, 0f, 1f));
        }
    }

    private void Release(PointerState p, Vector2 position, bool cancel)
    {
        p.Down = false;
        if (p.Dragging && p.Scroll is not null)
        {
            p.Scroll._dragging = false;
        }

        // The pointer's state is cleared before the button's Press runs at the end, so whatever
        // that sets off finds this gesture finished. A drag has already dropped the button and
        // ends here without a click.
        var button = p.Button;
        p.Button = null;
        p.Scroll = null;
        p.Dragging = false;
        if (button is null)
        {
            return;
        }

        button._held = false;
        if (cancel || !button.IsAlive() || !button.IsActiveAndEnabled)
        {
            return;
        }

        // Picked anew at the release point: letting go elsewhere does not click, while sliding off
        // and back on does.
        var hit = Raycast(position);
        if (hit is not null && ReferenceEquals(FindUp<Button>(hit.Transform, static r => r._button), button))
        {
            button.Press();
        }
    }

    private void Wheel(Vector2 position, float notches)
    {
        var hit = Raycast(position);
        if (hit is null)
        {
            return;
        }

        var scroll = FindUp<ScrollRect>(hit.Transform, static r => r._scroll);
        if (scroll is null)
        {
            return;
        }

        // The wheel turned up shows what lies above: the content moves down.
        scroll._velocity = Vector2.Zero;
        var amount = -notches * scroll.ScrollSensitivity;
        // Vertical wins when a view scrolls both ways. One notch at a sensitivity of 20 gives (0,
        // -20), or (20, 0) for a view that is not vertical.
        scroll.Scroll(scroll.Vertical ? new Vector2(0f, amount) : new Vector2(-amount, 0f));
    }

    /// <summary>
    /// Used as a divisor, so a missing canvas or a zero, negative, infinite or NaN scale counts as
    /// 1.
    /// </summary>
    private static float PixelsPerCanvasUnit(Canvas? canvas) =>
        canvas is not null && canvas.ScaleFactor > 0f && float.IsFinite(canvas.ScaleFactor) ? canvas.ScaleFactor : 1f;

    // The nearest enabled component of a kind on the object or above it, up to its canvas.
    private static T? FindUp<T>(Objects.Transform from, Func<RectTransform, T?> pick) where T : Component
    {
        for (var t = from; t is not null; t = t.Parent)
        {
            var rect = t.GameObject.GetComponent<RectTransform>();
            if (rect is null)
            {
                return null;
            }

            if (pick(rect) is { IsActiveAndEnabled: true } found)
            {
                return found;
            }

            // Tested after the pick, so components on the canvas's own object still count. A
            // nested canvas does not end the climb.
            if (rect._canvas is not null && !IsNested(rect._canvas))
            {
                return null;
            }
        }

        return null;
    }

    private void RouteKeys()
    {
        var input = _engine.Input;
        // Keys.Back is asked only when Escape went down, and marked buttons get the key only if it
        // returns false. Enter works the same way through Keys.Submit.
        if (input.GetKeyDown(Key.Escape) && !Keys.Back())
        {
            PressMarked(static b => b.PressOnEscape);
        }

        if (input.GetKeyDown(Key.Enter) && !Keys.Submit())
        {
            PressMarked(static b => b.PressOnEnter);
        }
    }

    // The topmost shown, interactable button with the mark: what the player sees on top answers the key.
    private void PressMarked(Func<Button, bool> marked)
    {
        for (var i = _drawn.Count - 1; i >= 0; i--)
        {
            var g = _drawn[i];
            if (!g._visible || !g._blocks || !g.IsActiveAndEnabled)
            {
                continue;
            }

            var button = FindUp<Button>(g.Transform, static r => r._button);
            if (button is not null && marked(button) && button.IsInteractable())
            {
                button.Press();
                // Stops at the first match, so one key press presses one button and the draw list
                // is not read again after the button has acted.
                return;
            }
        }
    }
}
