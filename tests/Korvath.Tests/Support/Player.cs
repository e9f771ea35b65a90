using System.Numerics;
using Korvath.Engine.Cameras;
using Korvath.Engine.Hosting;
using Korvath.Engine.Input;

namespace Korvath.Tests.Support;

/// <summary>
/// Plays a headless game with the pointer as a player would: press, drag and release, at screen pixels or at stage
/// points seen through the level's main camera. Each move feeds the host's scripted input for the coming frames and
/// runs those frames, so the next line of a test sees what the move did:
/// <code>player.Press(hero).DragTo(aim, frames: 10).Release();</code>
/// Screen points are pixels from the bottom-left corner, as the engine's input and <see cref="Camera.WorldToScreenPoint"/>
/// give them.
/// </summary>
public sealed class Player
{
    private readonly HeadlessHost _host;

    public Player(HeadlessHost host) => _host = host;

    public Player(TestHost host) : this(host.Host)
    {
    }

    /// <summary>Where the pointer is now (pixels from the bottom-left corner).</summary>
    public Vector2 Pointer { get; private set; }

    /// <summary>True between a press and its release.</summary>
    public bool Pressing { get; private set; }

    /// <summary>The frame in which the last move ended.</summary>
    public int LastFrame => _host.Engine.Time.FrameCount;

    /// <summary>Moves the pointer to a screen point and presses there; runs that one frame.</summary>
    public Player Press(Vector2 screen)
    {
        if (Pressing)
        {
            throw new InvalidOperationException($"the pointer is already pressed (at {Pointer}); release it first");
        }

        var size = new Vector2(_host.Engine.Screen.Width, _host.Engine.Screen.Height);
        if (!(screen.X >= 0 && screen.Y >= 0 && screen.X < size.X && screen.Y < size.Y))
        {
            throw new ArgumentOutOfRangeException(nameof(screen), screen, $"a press lands on the {size.X}x{size.Y} screen");
        }

        var frame = NextFrame;
        _host.Input.Add([new PointerMove(frame, screen), new PointerButton(frame, MouseButton.Left, true)]);
        Pointer = screen;
        Pressing = true;
        _host.Step();
        return this;
    }

    /// <summary>Presses at the screen point where the main camera sees <paramref name="stage"/>.</summary>
    public Player Press(Vector3 stage) => Press(ToScreen(stage));

    /// <summary>
    /// Moves the pointer in a straight line to a screen point over <paramref name="frames"/> frames, one step each
    /// frame, the last step landing on it; runs those frames. Held or not, as the last move left it.
    /// </summary>
    public Player DragTo(Vector2 screen, int frames = 10)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        var from = Pointer;
        var first = NextFrame;
        var moves = new List<InputEvent>(frames);
        for (var i = 1; i <= frames; i++)
        {
            moves.Add(new PointerMove(first + i - 1, Vector2.Lerp(from, screen, i / (float)frames)));
        }

        _host.Input.Add(moves);
        Pointer = screen;
        _host.Step(frames);
        return this;
    }

    /// <summary>Drags to the screen point where the main camera sees <paramref name="stage"/> (projected now).</summary>
    public Player DragTo(Vector3 stage, int frames = 10) => DragTo(ToScreen(stage), frames);

    /// <summary>Lets go where the pointer is; runs that one frame.</summary>
    public Player Release()
    {
        if (!Pressing)
        {
            throw new InvalidOperationException("the pointer is not pressed");
        }

        _host.Input.Add(new PointerButton(NextFrame, MouseButton.Left, false));
        Pressing = false;
        _host.Step();
        return this;
    }

    /// <summary>Does nothing for <paramref name="frames"/> frames.</summary>
    public Player Wait(int frames)
    {
        _host.Step(frames);
        return this;
    }

    /// <summary>
    /// The screen point (pixels from the bottom-left) where the level's main camera sees a stage point; fails when
    /// there is no main camera or the point is not in front of it.
    /// </summary>
    public static Vector2 ToScreen(Vector3 stage)
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("the level has no main camera to aim through");
        var s = camera.WorldToScreenPoint(stage);
        if (!(s.Z > 0) || !float.IsFinite(s.X) || !float.IsFinite(s.Y))
        {
            throw new ArgumentOutOfRangeException(nameof(stage), stage, $"the main camera does not see {stage} in front of it");
        }

        return new Vector2(s.X, s.Y);
    }

    private int NextFrame => _host.Engine.Time.FrameCount + 1;
}
