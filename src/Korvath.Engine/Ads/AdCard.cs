using Korvath.Engine.Input;
using Korvath.Engine.UI;

namespace Korvath.Engine.Ads;

public enum AdCardKind
{
    /// <summary>An interstitial, splash or native ad.</summary>
    Ad,

    /// <summary>A rewarded video: the reward comes when its countdown ends.</summary>
    Rewarded,

    Consent,
    Debug,
}

/// <summary>A card over the whole window: an ad with its countdown, the consent dialog or the debugging tool.</summary>
public sealed record AdCard(AdCardKind Kind, AdClient? Client, string PlacementId, string Title, double Countdown, double ShownAt, IReadOnlyList<string> Lines)
{
    public AdCallbackInfo Info { get; init; } = new(PlacementId, "", "", 0, "");

    /// <summary>The countdown has ended (and a rewarded card has rewarded).</summary>
    public bool Finished { get; internal set; }

    /// <summary>Seconds left of the countdown at real time <paramref name="now"/>, 0 at the end.</summary>
    public double Remaining(double now) => Math.Max(0, Countdown - (now - ShownAt));

    /// <summary>Where the close control sits on a screen of the given size (pixels from the top-left).</summary>
    public static ScreenRect CloseControl(int screenWidth, int screenHeight)
    {
        var size = MathF.Max(32f, MathF.Min(screenWidth, screenHeight) * 0.1f);
        var margin = size * 0.35f;
        return new ScreenRect(screenWidth - margin - size, margin, size, size);
    }
}

/// <summary>
/// Input to the game through the advertising service: while a card is on screen the game sees no key, button, touch
/// or wheel (only where the pointer is), and a press goes to the card (its close control, or a click on the ad).
/// Polled once per frame on the main thread, like the backend it wraps.
/// </summary>
public sealed class AdInputGate(IInputBackend inner) : IInputBackend
{
    private bool _wasPressed;
    private bool _swallowing;

    private GameEngine? _engine;

    public IInputBackend Inner => inner;

    public void Attach(GameEngine engine)
    {
        _engine = engine;
        inner.Attach(engine);
    }

    public void Poll(int frame, InputSnapshot snapshot)
    {
        inner.Poll(frame, snapshot);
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

        // A pointer still down from the card (the press that closed it) stays the card's until it is let go: the game
        // would otherwise see it as a new press the frame after the card went.
        var held = snapshot.ButtonsHeld[(int)MouseButton.Left] || snapshot.Touches.Count > 0;
        var engine = _engine;
        var service = engine?.GetSystem<AdService>();
        if (service?.Card is null)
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
            // The engine's pointer is in pixels from the bottom-left; the card is laid out from the top-left.
            var height = engine!.Screen.Height;
            service.PressCard(position.X, height - position.Y, engine.Screen.Width, height);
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
