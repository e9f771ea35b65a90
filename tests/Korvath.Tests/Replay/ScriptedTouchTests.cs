/*
 * Feeds touches, mouse moves and stage points to a headless 540x960 game and compares them with
 * what a component reads from Input. The constructor loads the level, lets its camera settle and
 * adds an InputLog, which stores one Seen per update. Tests then queue events, through Player or a
 * parsed script, step the host and look up single frames with At. An event names the frame it
 * plays in, so it is queued before the host steps there.
 */
using System.Numerics;
using Korvath.Engine.Cameras;
using Korvath.Engine.Input;
using Korvath.Engine.Objects;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Replay;

/// <summary>Fingers and stage points of scripted input on the first level, as the game's components see them.</summary>
public sealed class ScriptedTouchTests : IDisposable
{
    private const string Level = "Classic_Level_1_1";
    private readonly TestHost _t = TestHost.OverShippedContent(540, 960);
    private readonly InputLog _log;

    public ScriptedTouchTests()
    {
        _t.Engine.Scenes.LoadScene(Level);
        _t.Step(2); // FixCamera sizes the view in its first frame
        _log = _t.Host.CreateObject("Input log").AddComponent<InputLog>();
        // Runs one frame with the log in place, so recording is under way before a test works out
        // its first frame number.
        _t.Step();
    }

    public void Dispose() => _t.Dispose();

    private readonly record struct Seen(int Frame, Touch[] Touches, Vector2 Pointer, bool ButtonHeld);

    private sealed class InputLog : Component
    {
        public List<Seen> Frames { get; } = [];

        /// <summary>
        /// Copies the touches into a new array, so a record keeps its frame's values whatever the
        /// input does later.
        /// </summary>
        protected override void Update() => Frames.Add(new Seen(Time.FrameCount, [.. Input.Touches], Input.MousePosition,
            Input.GetMouseButton(MouseButton.Left)));
    }

    /// <summary>
    /// Throws unless exactly one record has this frame number, so a frame that was not logged fails
    /// the test.
    /// </summary>
    private Seen At(int frame) => _log.Frames.Single(f => f.Frame == frame);

    private Vector3 Hero => _t.Engine.Scenes.ActiveScene.Find("Hero")!.Transform.Position;

    [Theory]
    [InlineData(false, TouchPhase.Ended)]
    [InlineData(true, TouchPhase.Canceled)]
    public void AFinger_BeginsRestsMovesAndLifts_OnePhaseAFrame_ThenIsGone(bool cancel, TouchPhase last)
    {
        var player = new Player(_t, PointerKind.Touch, finger: 4);
        var aim = Hero + new Vector3(1.5f, 0, 3f);
        // Press plays in the next frame, so the sequence is counted from the current frame plus
        // one.
        var began = _t.Engine.Time.FrameCount + 1;

        // From the first frame on: offset 0 is the press, 1 and 2 the wait, 3 to 5 the drag, and 6
        // the lift or cancel that follows.
        player.Press(Hero).Wait(2).DragTo(aim, frames: 3);
        if (cancel)
        {
            player.Cancel();
        }
        else
        {
            player.Release();
        }

        // One more frame, offset 7, is needed to see that the finger is gone after its last phase.
        player.Wait(1);
        // Projected after the moves have played, so the exact comparisons below need the camera to
        // show these points where it did during the gesture.
        var hero = player.ToScreen(Hero);
        var aimed = player.ToScreen(aim);
        var phases = Enumerable.Range(began, 7).Select(f => At(f).Touches.Single().Phase);
        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Moved, last], phases);
        Assert.All(Enumerable.Range(began, 7), f => Assert.Equal(4, At(f).Touches[0].FingerId));
        Assert.Equal(hero, At(began).Touches[0].Position);
        Assert.Equal(hero, At(began + 2).Touches[0].Position);
        // Both ends are stage points, so Player interpolates on the stage and the step is
        // projected afterwards. The first of three steps must still lie a third of the way on
        // screen, within a hundredth of a pixel.
        Assert.True(Vector2.Distance(Vector2.Lerp(hero, aimed, 1 / 3f), At(began + 3).Touches[0].Position) < 0.01f);
        // The lift keeps the last position; the pointer followed the finger all along; no mouse button was ever held.
        Assert.Equal(aimed, At(began + 6).Touches[0].Position);
        Assert.All(Enumerable.Range(began, 7), f => Assert.Equal(At(f).Touches[0].Position, At(f).Pointer));
        Assert.Empty(At(began + 7).Touches);
        Assert.DoesNotContain(_log.Frames, f => f.ButtonHeld);
    }

    [Fact]
    public void TwoFingers_KeepTheirIdsAndOrder_AndThePointerFollowsTheFirst()
    {
        var first = new Player(_t, PointerKind.Touch, finger: 0);
        var second = new Player(_t, PointerKind.Touch, finger: 1);
        first.Press(new Vector2(100, 100));
        second.Press(new Vector2(400, 800));
        // The players share one host and each press runs a frame, so the first finger is already
        // resting in the frame where the second begins.
        var frame = second.LastFrame;

        Assert.Equal([new Touch(0, new Vector2(100, 100), TouchPhase.Stationary), new Touch(1, new Vector2(400, 800), TouchPhase.Began)], At(frame).Touches);
        Assert.Equal(new Vector2(100, 100), At(frame).Pointer);
        first.Release();
        // The release runs the frame with the Ended phase; this extra frame is the first without
        // finger 0, and the pointer passes to finger 1.
        second.Wait(1);
        Assert.Equal([new Touch(1, new Vector2(400, 800), TouchPhase.Stationary)], At(second.LastFrame).Touches);
        Assert.Equal(new Vector2(400, 800), At(second.LastFrame).Pointer);
    }

    [Fact]
    public void ScriptPixels_RecordedOnAnotherScreen_AreScaled_AndStagePoints_AreProjectedInTheFrameTheyPlay()
    {
        var start = _t.Engine.Time.FrameCount + 1;
        var script = InputScript.Parse($"""
            korvath-input 1
            screen 270 480
            {start} touch 0 began 135 120
            {start + 1} touch 0 moved 10.5 470
            {start + 5} mouse move stage 0 0 0
            """);
        _t.Host.Input.Add(script.Events);
        _t.Step(2);
        // The script's screen is 270x480 and the host's 540x960, so pixels double: 135,120 becomes
        // 270,240, and 10.5,470 becomes 21,940.
        Assert.Equal(new Vector2(270, 240), At(start).Touches[0].Position);
        Assert.Equal(new Vector2(21, 940), At(start + 1).Touches[0].Position);

        // The camera moves before the stage point plays: the point lands where the camera sees it then.
        var camera = _t.Engine.Rendering.MainCamera!;
        // This player only projects points; the events in this test are added to the host
        // directly.
        var player = new Player(_t);
        var before = player.ToScreen(Vector3.Zero);
        camera.GetComponent<CameraBrain>()!.Enabled = false; // moved by hand here, not by its virtual cameras
        camera.Transform.Position += new Vector3(2, 0, 0);
        var after = player.ToScreen(Vector3.Zero);
        // Two frames have played, so these four run offsets 2 to 5 and end on the stage move.
        _t.Step(4);
        // The camera shift has to move the point visibly, or the last assertion could not tell a
        // projection at play time from an earlier one.
        Assert.True(Vector2.Distance(before, after) > 10, $"{before} vs {after}");
        // The finger still rests on the screen, so the pointer follows it; with the finger lifted the mouse move shows.
        Assert.Equal(new Vector2(21, 940), At(start + 5).Pointer);
        // The finger lifts one frame before the mouse moves, so no touch holds the pointer when
        // the stage point plays.
        _t.Host.Input.Add([new TouchChange(start + 6, 0, TouchPhase.Ended), new PointerMove(start + 7, ScriptPoint.AtStage(Vector3.Zero))]);
        _t.Step(3);
        Assert.Equal(after, At(start + 7).Pointer);
    }

    [Fact]
    public void AStagePointBehindTheCamera_LeavesThePointerWhereItWas_WithAWarningNamingTheLine()
    {
        var start = _t.Engine.Time.FrameCount + 1;
        var camera = _t.Engine.Rendering.MainCamera!.Transform;
        // Five units backwards along the view direction puts the point behind the camera.
        var behind = camera.Position - camera.Forward * 5f;
        var script = InputScript.Parse($"""
            korvath-input 1
            {start} mouse move 50 60
            {start + 1} mouse move stage {behind.X} {behind.Y} {behind.Z}
            """);
        _t.Host.Input.Add(script.Events);
        _t.Step(2);

        // The first move sets a known position, which the second, unprojectable one must leave
        // alone.
        Assert.Equal(new Vector2(50, 60), At(start + 1).Pointer);
        Assert.Contains(_t.Log.Warnings, w => w.Contains($"frame {start + 1}, script line 3: the main camera does not see the stage point", StringComparison.Ordinal));
    }
}
