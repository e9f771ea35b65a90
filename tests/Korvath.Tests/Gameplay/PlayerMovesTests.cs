/*
 * Checks the Player test helper against what components really read from the input. An InputLog
 * component in the scene notes the button and pointer state once a frame, and the tests look
 * frames up by number with At. They work out which frame each press, drag step, wait and release
 * should fall on and compare it with the log. Moves that no player could make must throw.
 */
using System.Numerics;
using Korvath.Engine.Cameras;
using Korvath.Engine.Input;
using Korvath.Engine.Objects;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Gameplay;

/// <summary>A player's press, drag and release on the first level, as the game's components see them frame by frame.</summary>
public sealed class PlayerMovesTests : IDisposable
{
    private const string Level = "Classic_Level_1_1";
    private readonly TestHost _t = TestHost.OverShippedContent(540, 960);
    private readonly InputLog _log;

    /// <summary>
    /// The log joins only after the camera has its final view, and the last step gives it a frame
    /// of its own before any test presses.
    /// </summary>
    public PlayerMovesTests()
    {
        _t.Engine.Scenes.LoadScene(Level);
        _t.Step(2); // FixCamera sizes the view in its first frame
        _log = _t.Host.CreateObject("Input log").AddComponent<InputLog>();
        _t.Step();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// A record struct compares by value, so one Assert.Equal covers the frame, all three button
    /// flags and the pointer.
    /// </summary>
    private readonly record struct Seen(int Frame, bool Down, bool Held, bool Up, Vector2 Pointer);

    /// <summary>What the pointer looks like to game code in each frame's Update.</summary>
    private sealed class InputLog : Component
    {
        public List<Seen> Frames { get; } = [];

        protected override void Update() => Frames.Add(new Seen(Time.FrameCount,
            Input.GetMouseButtonDown(MouseButton.Left), Input.GetMouseButton(MouseButton.Left),
            Input.GetMouseButtonUp(MouseButton.Left), Input.MousePosition));
    }

    /// <summary>
    /// Single throws when a frame is missing or logged twice, so each lookup also checks that the
    /// log has exactly one entry for it.
    /// </summary>
    private Seen At(int frame) => _log.Frames.Single(f => f.Frame == frame);

    private Vector3 StagePoint(string path, Vector3 offset = default) =>
        (_t.Engine.Scenes.ActiveScene.Find(path) ?? throw new InvalidOperationException($"{Level} has no {path}")).Transform.Position + offset;

    [Fact]
    public void PressDragRelease_AtStagePoints_IsSeenFrameByFrame_WhereTheCameraShowsThosePoints()
    {
        var hero = StagePoint("Hero");
        var aim = StagePoint("Hero", new Vector3(1.5f, 0, 3f));
        var player = new Player(_t);
        var start = _t.Engine.Time.FrameCount;

        player.Press(hero).DragTo(aim, frames: 10).Release();

        var pressed = start + 1;
        // The press takes one frame and the drag ten more, so the release falls on the eleventh
        // frame after the press.
        var released = pressed + 11;
        Assert.Equal(released, player.LastFrame);
        var heroOnScreen = player.ToScreen(hero);
        var aimOnScreen = player.ToScreen(aim);
        Assert.Equal(new Seen(pressed, Down: true, Held: true, Up: false, heroOnScreen), At(pressed));
        for (var i = 1; i <= 10; i++)
        {
            var f = At(pressed + i);
            Assert.Equal((false, true, false), (f.Down, f.Held, f.Up));
            // The pointer moves evenly in screen space: in drag frame 5 of 10 it is halfway
            // between the two pixels.
            Assert.True(Vector2.Distance(Vector2.Lerp(heroOnScreen, aimOnScreen, i / 10f), f.Pointer) < 0.01f, $"frame {f.Frame}: {f.Pointer}");
        }

        Assert.Equal(new Seen(released, Down: false, Held: false, Up: true, aimOnScreen), At(released));
        // Searches the whole log, so a press repeated in any other frame would fail too.
        Assert.Single(_log.Frames, f => f.Down);
        Assert.Single(_log.Frames, f => f.Up);

        // The pixels the player pressed and let go at are the stage points: a ray through them meets the stage there.
        foreach (var (point, screen) in new[] { (hero, heroOnScreen), (aim, aimOnScreen) })
        {
            var ray = _t.Engine.Rendering.MainCamera!.ScreenPointToRay(screen);
            // Solves for the distance at which the ray reaches the point's height: from height 10
            // with a direction Y of -0.5, height 0 is 20 along the ray.
            var onStage = ray.GetPoint((point.Y - ray.Origin.Y) / ray.Direction.Y);
            Assert.True(Vector3.Distance(point, onStage) < 0.01f, $"{point} was pressed at {onStage}");
        }

        // The stage points land inside the portrait screen, the hero below the aim.
        Assert.InRange(heroOnScreen.X, 0, 540);
        Assert.InRange(heroOnScreen.Y, 0, aimOnScreen.Y);
    }

    [Fact]
    public void ScreenPoints_PassUnchanged_AndAWaitKeepsTheButtonHeld()
    {
        var player = new Player(_t);
        // One press frame, three waits and two drag frames end at held, so the press is at held -
        // 5, the last wait at held - 2 and the half-way point, (200, 350), at held - 1.
        player.Press(new Vector2(100, 200)).Wait(3).DragTo(new Vector2(300, 500), frames: 2);
        var held = player.LastFrame;
        Assert.Equal(new Seen(held, Down: false, Held: true, Up: false, new Vector2(300, 500)), At(held));
        Assert.Equal(new Vector2(200, 350), At(held - 1).Pointer);
        Assert.Equal(new Vector2(100, 200), At(held - 2).Pointer);
        Assert.True(At(held - 5).Down);

        player.Release().Wait(1);
        Assert.True(At(held + 1).Up);
        // The release shows for one frame only; in the frame after it all three flags are down.
        Assert.Equal((false, false, false), (At(held + 2).Down, At(held + 2).Held, At(held + 2).Up));
    }

    [Fact]
    public void Moves_APlayerCannotMake_AreRefused()
    {
        var player = new Player(_t);
        // The screen is 540 pixels wide and counts from 0, so X = 540 is the first position
        // outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => player.Press(new Vector2(540, 10))); // just off the right edge
        // The refused press must have left nothing held, so there is nothing to release.
        Assert.Throws<InvalidOperationException>(() => player.Release());
        var camera = _t.Engine.Rendering.MainCamera!;
        // A point 5 units behind the camera has no place on the screen, so it cannot be pressed.
        var behind = camera.Transform.Position - camera.Transform.Forward * 5f;
        Assert.Throws<ArgumentOutOfRangeException>(() => player.Press(behind));
        // A valid press, so that the next one is refused because the button is already held and
        // not because of its position.
        player.Press(new Vector2(10, 10));
        Assert.Throws<InvalidOperationException>(() => player.Press(new Vector2(20, 20)));
    }
}
