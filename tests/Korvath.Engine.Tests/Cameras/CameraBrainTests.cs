/*
 * Checks how a camera brain picks one of several virtual cameras and moves the real camera to its
 * view. The constructor builds one orthographic camera with a brain; each test adds virtual
 * cameras through Virtual, changes priorities, targets or enabled states, and steps frames.
 * Results are read from the real camera's position and lens and from the brain's blend state.
 * Blend times are counted in frames of 0.02 s, so the default blend of 0.5 s takes 25 of them.
 */
using System.Numerics;
using Korvath.Engine.Cameras;
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;
using Korvath.Engine.Tests.Support;
using Xunit;

namespace Korvath.Engine.Tests.Cameras;

public sealed class CameraBrainTests : IDisposable
{
    private const double Frame = 1.0 / 50.0;
    private readonly TestHost _t = new(frameTime: Frame);
    private readonly Camera _camera;
    private readonly CameraBrain _brain;

    public CameraBrainTests()
    {
        var main = new GameObject(_t.Engine, "Main Camera") { Tag = "MainCamera" };
        _camera = main.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 8f;
        _brain = main.AddComponent<CameraBrain>();
        // Blends in these tests use this length unless the incoming virtual camera sets a
        // BlendTime of its own.
        _brain.DefaultBlend = 0.5f;
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Sets the position before adding the component, and the priority after it. The order in which
    /// a test calls this matters where priorities are equal.
    /// </summary>
    private static VirtualCamera Virtual(GameEngine engine, string name, int priority, Vector3 at)
    {
        var o = new GameObject(engine, name);
        o.Transform.Position = at;
        var v = o.AddComponent<VirtualCamera>();
        v.Priority = priority;
        return v;
    }

    /// <summary>
    /// Among equal priorities the one enabled last wins, hence Equal over High. The first view is
    /// taken without a blend, as nothing was shown before it; later changes do blend.
    /// </summary>
    [Fact]
    public void HighestPriorityIsLive_TheLastEnabledAmongEquals_AndTheFirstIsTakenAtOnce()
    {
        var low = Virtual(_t.Engine, "Low", 5, new Vector3(1, 0, 0));
        var high = Virtual(_t.Engine, "High", 20, new Vector3(0, 10, -5));
        var equal = Virtual(_t.Engine, "Equal", 20, new Vector3(0, 12, -5));
        _t.Step();
        Assert.Same(equal, _brain.ActiveVirtualCamera);
        Assert.False(_brain.IsBlending);
        Assert.Equal(new Vector3(0, 12, -5), _camera.Transform.Position);

        equal.Enabled = false;
        _t.Step();
        Assert.Same(high, _brain.ActiveVirtualCamera);
        Assert.Same(equal, _brain.PreviousVirtualCamera);
        Assert.True(_brain.IsBlending);

        high.GameObject.SetActive(false);
        _t.Step();
        Assert.Same(low, _brain.ActiveVirtualCamera);
    }

    /// <summary>
    /// Follows one blend from height 10 to 2 and lens size 8 to 2. By the scaled clock, five frames
    /// would give a progress of 0.06; the expected 0.2 shows that real time counts.
    /// </summary>
    [Fact]
    public void RaisedPriority_BlendsInRealTime_EasedInAndOut_EvenInSlowMotion()
    {
        var normal = Virtual(_t.Engine, "Normal", 10, new Vector3(0, 10, 0));
        var close = Virtual(_t.Engine, "Close", 0, new Vector3(0, 2, 0));
        close.OrthographicSize = 2f;
        _t.Step();
        Assert.Equal(8f, _camera.OrthographicSize);

        _t.Engine.Time.TimeScale = 0.3f;
        close.Priority = 100;
        _t.Step(5); // 0.1 s of real time out of the 0.5 s blend
        Assert.Same(close, _brain.ActiveVirtualCamera);
        Assert.Equal(0.2f, _brain.BlendProgress, 4);
        var eased = CameraBrain.Ease(0.2f);
        Assert.True(eased < 0.2f, "a blend starts slowly");
        // The position covers 8 units and the lens 6, both by the same eased fraction, so the two
        // stay in step throughout the blend.
        Assert.Equal(10f - 8f * eased, _camera.Transform.Position.Y, 3);
        Assert.Equal(8f - 6f * eased, _camera.OrthographicSize, 3);

        _t.Step(8); // 0.26 s: past the middle, the ease has overtaken the clock
        Assert.True(CameraBrain.Ease(0.52f) > 0.52f);
        Assert.Equal(10f - 8f * CameraBrain.Ease(0.52f), _camera.Transform.Position.Y, 3);

        _t.Step(12); // 0.5 s
        Assert.False(_brain.IsBlending);
        Assert.Equal(1f, _brain.BlendProgress);
        Assert.Equal(2f, _camera.Transform.Position.Y, 4);
        Assert.Equal(2f, _camera.OrthographicSize, 4);

        // Back down: the view blends home from where it is, over the normal view's own blend time.
        normal.BlendTime = 0f;
        // The view being returned to has a blend time of 0, so a single frame is enough to land on
        // it, with no blend left running.
        close.Priority = 0;
        _t.Step();
        Assert.Same(normal, _brain.ActiveVirtualCamera);
        Assert.False(_brain.IsBlending);
        Assert.Equal(10f, _camera.Transform.Position.Y, 4);
        Assert.Equal(8f, _camera.OrthographicSize, 4);
    }

    [Fact]
    public void BlendInterruptedHalfway_StartsTheNextFromTheViewShownThen()
    {
        Virtual(_t.Engine, "Normal", 10, new Vector3(0, 10, 0));
        var a = Virtual(_t.Engine, "A", 0, new Vector3(10, 10, 0));
        var b = Virtual(_t.Engine, "B", 0, new Vector3(-10, 10, 0));
        _t.Step();
        a.Priority = 50;
        // Twelve frames are 48 % of the blend, so the camera stands somewhere near the middle
        // between 0 and 10. The range is wide because the exact spot depends on the easing.
        _t.Step(12); // 0.24 s
        var shown = _camera.Transform.Position;
        Assert.InRange(shown.X, 2f, 8f);
        b.Priority = 60;
        _t.Step();
        Assert.Same(b, _brain.ActiveVirtualCamera);
        // The new blend starts from the position last shown, not from the view of A. One frame is
        // 0.02 / 0.5 = 0.04 of it.
        Assert.Equal(shown.X + (-10f - shown.X) * CameraBrain.Ease(0.04f), _camera.Transform.Position.X, 3);
    }

    private sealed class LateMover : Component
    {
        public Vector3 To;

        /// <summary>
        /// Moves the target late in the frame, so a camera placed before this point would show
        /// where the target was a frame earlier.
        /// </summary>
        protected internal override void LateUpdate() => Transform.Position = To;
    }

    [Fact]
    public void FollowAndLookAt_TrackTheTargetAsMovedInTheLateMoment_WithItsOffsetFramingAndLens()
    {
        var target = new GameObject(_t.Engine, "Target").AddComponent<LateMover>();
        target.To = new Vector3(1, 0, 5);
        var v = Virtual(_t.Engine, "Close", 10, Vector3.Zero);
        v.Follow = target.Transform;
        v.LookAt = target.Transform;
        v.FollowOffset = new Vector3(0, 3, -4);
        v.OrthographicSize = 2f;
        _t.Step();
        // The target at (1, 0, 5) plus the offset (0, 3, -4).
        Assert.Equal(new Vector3(1, 3, 1), _camera.Transform.Position);
        var toTarget = Vector3.Normalize(target.Transform.Position - _camera.Transform.Position);
        Assert.True(Vector3.Dot(_camera.Transform.Forward, toTarget) > 0.9999f);
        var screen = _camera.WorldToScreenPoint(target.Transform.Position);
        Assert.Equal(_camera.PixelWidth / 2f, screen.X, 1);
        Assert.Equal(_camera.PixelHeight / 2f, screen.Y, 1);
        Assert.Equal(2f, _camera.OrthographicSize);

        // Moved in this frame's late moment, seen in this frame's view; framed a quarter of the screen above the middle.
        v.Framing = new Vector2(0f, 0.25f);
        target.To = new Vector3(-2, 0, 6);
        _t.Step();
        screen = _camera.WorldToScreenPoint(target.Transform.Position);
        Assert.Equal(_camera.PixelWidth / 2f, screen.X, 1);
        // Framing is a share of the screen measured from its middle: 0.5 + 0.25 of the height,
        // while 0 keeps the target centred across.
        Assert.Equal(_camera.PixelHeight * 0.75f, screen.Y, 1);
    }

    /// <summary>
    /// Damping acts as a time constant. After 0.2 s the camera has covered 1 - 1/e of the way,
    /// about 6.32 of 10 units. After 200 more frames the gap is nearly nothing, and the upper bound
    /// of 10 would catch an overshoot.
    /// </summary>
    [Fact]
    public void FollowDamping_ClosesOnTheTargetOverTime_WithoutOvershooting()
    {
        var target = new GameObject(_t.Engine, "Target");
        var v = Virtual(_t.Engine, "Close", 10, Vector3.Zero);
        v.Follow = target.Transform;
        v.FollowOffset = Vector3.Zero;
        v.FollowDamping = 0.2f;
        _t.Step();
        Assert.Equal(Vector3.Zero, _camera.Transform.Position);
        target.Transform.Position = new Vector3(10, 0, 0);
        _t.Step(10); // 0.2 s: one time constant
        Assert.Equal(10f * (1f - MathF.Exp(-1f)), _camera.Transform.Position.X, 2);
        _t.Step(200);
        Assert.InRange(_camera.Transform.Position.X, 9.999f, 10f);
    }

    [Fact]
    public void ZeroLens_KeepsTheCamerasOwn_AndNoVirtualCameraLeavesTheCameraAlone()
    {
        _camera.Transform.Position = new Vector3(3, 4, 5);
        _t.Step();
        Assert.Null(_brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(3, 4, 5), _camera.Transform.Position);

        var v = Virtual(_t.Engine, "View", 10, new Vector3(0, 9, 0));
        // A lens size of 0 means no lens of its own: the position is taken over while the camera
        // keeps its size of 8.
        v.OrthographicSize = 0f;
        _t.Step();
        Assert.Equal(8f, _camera.OrthographicSize);
        Assert.Equal(new Vector3(0, 9, 0), _camera.Transform.Position);
    }

    [Fact]
    public void BlendingFrames_AllocateNothing()
    {
        var target = new GameObject(_t.Engine, "Target");
        Virtual(_t.Engine, "Normal", 10, new Vector3(0, 10, 0));
        var close = Virtual(_t.Engine, "Close", 0, Vector3.Zero);
        close.Follow = target.Transform;
        close.LookAt = target.Transform;
        close.Framing = new Vector2(0.1f, 0.1f);
        close.FollowDamping = 0.1f;
        // Lets the first view settle, then raises the other and runs three frames of the blend, so
        // first-time work is done before counting starts.
        _t.Step(3);
        close.Priority = 100;
        _t.Step(3);
        var system = _t.Engine.VirtualCameras;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            target.Transform.Position = new Vector3(i * 0.01f, 0, 0);
            // Calls the camera system directly and not through Step, so other parts of a frame do
            // not enter the count. The target moves before each call, which gives follow and
            // look-at something new to work out.
            system.LateFrame();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
