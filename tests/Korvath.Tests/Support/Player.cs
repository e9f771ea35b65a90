using System.Numerics;
using Korvath.Engine.Cameras;
using Korvath.Engine.Hosting;
using Korvath.Engine.Input;

namespace Korvath.Tests.Support;

/// <summary>How the <see cref="Player"/> points: the left mouse button, or one finger on a touch screen.</summary>
public enum PointerKind
{
    Mouse,
    Touch,
}

/// <summary>
/// Plays a headless game with the pointer as a player would: press, drag and release, with the mouse or a finger, at
/// screen pixels or at stage points seen through the level's main camera. Each move feeds the host's scripted input
/// for the coming frames and runs those frames, so the next line of a test sees what the move did:
/// <code>player.Press(hero).DragTo(aim, frames: 10).Release();</code>
/// Screen points are pixels from the bottom-left corner, as the engine's input and <see cref="Camera.WorldToScreenPoint"/>
/// give them. Stage points are projected through the main camera in the frame they are fed, as a replay does; a
/// drag between two stage points moves along the stage.
/// </summary>
public sealed class Player
{
    private readonly HeadlessHost _host;
    private ScriptPoint _at;

    public Player(HeadlessHost host, PointerKind kind = PointerKind.Mouse, int finger = 0)
    {
        _host = host;
        Kind = kind;
        Finger = finger;
    }

    public Player(TestHost host, PointerKind kind = PointerKind.Mouse, int finger = 0) : this(host.Host, kind, finger)
    {
    }

    public PointerKind Kind { get; }

    /// <summary>The finger id of a touch player.</summary>
    public int Finger { get; }

    /// <summary>Where the game sees the pointer now (pixels from the bottom-left corner).</summary>
    public Vector2 Pointer => _host.Engine.Input.MousePosition;

    /// <summary>True between a press and its release.</summary>
    public bool Pressing { get; private set; }

    /// <summary>The frame in which the last move ended.</summary>
    public int LastFrame => _host.Engine.Time.FrameCount;

    /// <summary>Moves the pointer to a screen point and presses there (a finger touches down); runs that one frame.</summary>
    public Player Press(Vector2 screen)
    {
        var size = new Vector2(_host.Engine.Screen.Width, _host.Engine.Screen.Height);
        if (!(screen.X >= 0 && screen.Y >= 0 && screen.X < size.X && screen.Y < size.Y))
        {
            throw new ArgumentOutOfRangeException(nameof(screen), screen, $"a press lands on the {size.X}x{size.Y} screen");
        }

        return PressAt(screen);
    }

    /// <summary>Presses at the screen point where the main camera sees <paramref name="stage"/> in the frame of the press.</summary>
    public Player Press(Vector3 stage)
    {
        ToScreen(stage); // refused now when the camera cannot see it
        return PressAt(ScriptPoint.AtStage(stage));
    }

    /// <summary>
    /// Moves the pointer in a straight line to a screen point over <paramref name="frames"/> frames, one step each
    /// frame, the last step landing on it; runs those frames. Held or not, as the last move left it (a finger must be
    /// down to move).
    /// </summary>
    public Player DragTo(Vector2 screen, int frames = 10) => DragAlong(screen, frames);

    /// <summary>Drags to the stage point <paramref name="stage"/>, along the stage when the drag starts at a stage point.</summary>
    public Player DragTo(Vector3 stage, int frames = 10)
    {
        ToScreen(stage);
        return DragAlong(ScriptPoint.AtStage(stage), frames);
    }

    /// <summary>Lets go where the pointer is (the finger lifts); runs that one frame.</summary>
    public Player Release() => Lift(TouchPhase.Ended);

    /// <summary>The system takes the finger away (a call comes in, the palm is rejected); runs that one frame.</summary>
    public Player Cancel()
    {
        if (Kind != PointerKind.Touch)
        {
            throw new InvalidOperationException("only a touch can be cancelled");
        }

        return Lift(TouchPhase.Canceled);
    }

    /// <summary>Does nothing for <paramref name="frames"/> frames (a finger down rests).</summary>
    public Player Wait(int frames)
    {
        _host.Step(frames);
        return this;
    }

    /// <summary>
    /// The screen point (pixels from the bottom-left) where the level's main camera sees a stage point; fails when
    /// there is no main camera or the point is not in front of it.
    /// </summary>
    public Vector2 ToScreen(Vector3 stage)
    {
        var camera = _host.Engine.Rendering.MainCamera ?? throw new InvalidOperationException("the level has no main camera to aim through");
        var s = camera.WorldToScreenPoint(stage);
        if (!(s.Z > 0) || !float.IsFinite(s.X) || !float.IsFinite(s.Y))
        {
            throw new ArgumentOutOfRangeException(nameof(stage), stage, $"the main camera does not see {stage} in front of it");
        }

        return new Vector2(s.X, s.Y);
    }

    private Player PressAt(ScriptPoint at)
    {
        if (Pressing)
        {
            throw new InvalidOperationException($"the pointer is already pressed (at {_at}); release it first");
        }

        var frame = NextFrame;
        _host.Input.Add(Kind == PointerKind.Touch
            ? [new TouchChange(frame, Finger, TouchPhase.Began, at)]
            : [new PointerMove(frame, at), new PointerButton(frame, MouseButton.Left, true)]);
        _at = at;
        Pressing = true;
        _host.Step();
        return this;
    }

    private Player DragAlong(ScriptPoint to, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        if (Kind == PointerKind.Touch && !Pressing)
        {
            throw new InvalidOperationException("a finger that is not on the screen cannot drag");
        }

        var from = _at;
        var first = NextFrame;
        var moves = new List<InputEvent>(frames);
        for (var i = 1; i <= frames; i++)
        {
            var t = i / (float)frames;
            ScriptPoint step = from.IsStage && to.IsStage
                ? ScriptPoint.AtStage(Vector3.Lerp(from.Stage, to.Stage, t))
                : Vector2.Lerp(ScreenNow(from), ScreenNow(to), t);
            moves.Add(Kind == PointerKind.Touch
                ? new TouchChange(first + i - 1, Finger, TouchPhase.Moved, step)
                : new PointerMove(first + i - 1, step));
        }

        _host.Input.Add(moves);
        _at = to;
        _host.Step(frames);
        return this;
    }

    private Player Lift(TouchPhase phase)
    {
        if (!Pressing)
        {
            throw new InvalidOperationException("the pointer is not pressed");
        }

        _host.Input.Add(Kind == PointerKind.Touch
            ? new TouchChange(NextFrame, Finger, phase)
            : new PointerButton(NextFrame, MouseButton.Left, false));
        Pressing = false;
        _host.Step();
        return this;
    }

    private Vector2 ScreenNow(ScriptPoint p) => p.IsStage ? ToScreen(p.Stage) : p.Screen;

    private int NextFrame => _host.Engine.Time.FrameCount + 1;
}
