/*
 * Moves a sphere in and out of camera views and compares the visibility callbacks and the
 * renderer's own flag with what the cameras should see. Each test builds its scene through Stage,
 * changes a position, camera or handler, and then steps the host, because the flag and the
 * callbacks are brought up to date during a step. Watcher keeps the callbacks in order, so a
 * repeated report fails a test as surely as a missing one.
 */
using System.Numerics;
using Korvath.Engine.Cameras;
using Korvath.Engine.Objects;
using Korvath.Engine.Rendering;
using Korvath.Engine.Tests.Support;
using Xunit;

namespace Korvath.Engine.Tests.Rendering;

public sealed class VisibilityReportsTests
{
    private sealed class Watcher : Component, IVisibilityHandler
    {
        public readonly List<string> Moments = [];

        public void OnBecameVisible() => Moments.Add("visible");

        public void OnBecameInvisible() => Moments.Add("invisible");
    }

    /// <summary>
    /// Puts a camera at the origin looking along +Z and a unit sphere 10 units in front of it, so z
    /// = 10 is in view and z = -10 is behind. The watcher joins before the first step and therefore
    /// hears the first "visible".
    /// </summary>
    private static (GameObject Target, Watcher Watcher) Stage(TestHost host, bool orthographic)
    {
        host.Engine.Scenes.SetActiveScene(host.Engine.Scenes.CreateScene("Visibility"));
        var cam = new GameObject("Camera");
        var camera = cam.AddComponent<Camera>();
        camera.orthographic = orthographic;
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(0, 0, 10);
        target.AddComponent<MeshFilter>().shape = PrimitiveShape.Sphere;
        target.AddComponent<MeshRenderer>();
        return (target, target.AddComponent<Watcher>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LeavingAndReturning_ReportsEachTransitionOnce(bool orthographic)
    {
        using var host = new TestHost();
        var (target, watcher) = Stage(host, orthographic);
        host.Step(3);
        Assert.Equal(["visible"], watcher.Moments);

        target.Transform.Position = new Vector3(500, 0, 10);
        host.Step(3);
        target.Transform.Position = new Vector3(0, 0, 12);
        host.Step(2);
        target.Transform.Position = new Vector3(0, 0, -10);
        host.Step(4);

        // Twelve steps produce four entries, one per crossing. Steps without a change add nothing,
        // and moving from far aside to z = 12 counts as one return.
        Assert.Equal(["visible", "invisible", "visible", "invisible"], watcher.Moments);
        Assert.False(target.GetComponent<MeshRenderer>()!.IsVisible);
    }

    [Fact]
    public void SeenByAnyCamera_StaysVisible_UntilTheLastCameraLosesIt()
    {
        using var host = new TestHost();
        var (target, watcher) = Stage(host, orthographic: false);
        var second = new GameObject("Second Camera");
        second.Transform.Position = new Vector3(100, 0, 10);
        // A yaw of -90 degrees turns the second camera to face -X, so from x = 100 it sees the
        // target at x = 80, 20 units ahead.
        second.Transform.EulerAngles = new Vector3(0, -90, 0);
        second.AddComponent<Camera>();
        host.Step();

        // Out of the first camera's view but straight in front of the second one.
        target.Transform.Position = new Vector3(80, 0, 10);
        host.Step(2);
        Assert.Equal(["visible"], watcher.Moments);

        // Deactivating the camera's object takes it out of the count although the target has not
        // moved, so the loss is reported on the next step.
        second.SetActive(false);
        host.Step();
        Assert.Equal(["visible", "invisible"], watcher.Moments);
    }

    [Fact]
    public void RendererBoundsThatStraddleTheEdge_CountAsSeen()
    {
        using var host = new TestHost();
        var (target, watcher) = Stage(host, orthographic: false);
        var camera = Camera.Main ?? Camera.AllEnabled[0];
        // Half a unit from the right edge of the view at 10 units: the 1-unit sphere pokes in.
        var edge = MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f) * 10f * camera.Aspect;
        // The sphere's centre is already outside here, so a test of the centre alone would report
        // it as invisible. At 0.8 the offset exceeds the 0.5 radius and the object is lost.
        target.Transform.Position = new Vector3(edge + 0.4f, 0, 10);
        host.Step();
        Assert.Equal(["visible"], watcher.Moments);
        target.Transform.Position = new Vector3(edge + 0.8f, 0, 10);
        host.Step();
        Assert.Equal(["visible", "invisible"], watcher.Moments);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReportedState_AgreesWithTheCamerasOwnTest_AroundTheEdges(bool orthographic)
    {
        using var host = new TestHost();
        var (target, _) = Stage(host, orthographic);
        var camera = Camera.AllEnabled[0];
        // Tilting the camera keeps the sides of its view from lining up with the world axes, so
        // the bounds meet them at an angle.
        camera.Transform.EulerAngles = new Vector3(20, 10, 0);
        var renderer = target.GetComponent<MeshRenderer>()!;
        // A fixed seed repeats the same 300 positions on each run, so a failure can be reproduced.
        var random = new Random(4711);
        var changes = 0;
        for (var i = 0; i < 300; i++)
        {
            // Spread over the view volume and a little past its sides, near and far planes.
            target.Transform.Position = new Vector3((float)(random.NextDouble() * 40 - 20), (float)(random.NextDouble() * 30 - 15),
                (float)(random.NextDouble() * 30 - 2));
            // Read after the move but before the step, this is still the previous position's
            // result, which makes the comparison below count real changes.
            var before = renderer.IsVisible;
            host.Step();
            Assert.Equal(camera.IntersectsBounds(renderer.Bounds), renderer.IsVisible);
            changes += before != renderer.IsVisible ? 1 : 0;
        }

        // At least 20 changes prove that both outcomes occurred; otherwise a flag stuck at one
        // value could agree with the camera throughout.
        Assert.InRange(changes, 20, 300);
    }

    [Fact]
    public void RendererNobodyListensTo_IsVisibleStillTellsTheTruth()
    {
        using var host = new TestHost();
        var (target, watcher) = Stage(host, orthographic: false);
        // The only handler goes before the first step, so the flag has to be kept without a
        // listener.
        Component.DestroyImmediate(watcher);
        var renderer = target.GetComponent<MeshRenderer>()!;
        host.Step();
        Assert.True(renderer.IsVisible);
        target.Transform.Position = new Vector3(0, 0, -10);
        host.Step();
        Assert.False(renderer.IsVisible);
    }

    /// <summary>
    /// A handler added to an object already in view, or enabled again after its renderer came and went, hears of the
    /// next change only: nothing changed while nobody listened.
    /// </summary>
    [Fact]
    public void HandlerAddedOrEnabledLater_HearsOnlyTheNextChange()
    {
        using var host = new TestHost();
        var (target, first) = Stage(host, orthographic: false);
        Component.DestroyImmediate(first);
        host.Step(2);
        var late = target.AddComponent<Watcher>();
        host.Step(2);
        Assert.Empty(late.Moments);

        late.Enabled = false;
        target.Transform.Position = new Vector3(0, 0, -10);
        host.Step(2);
        target.Transform.Position = new Vector3(0, 0, 10);
        host.Step(2);
        late.Enabled = true;
        host.Step(2);
        // The target left and came back while the handler was disabled. Its state on enabling
        // matches the one before, and neither crossing is delivered afterwards.
        Assert.Empty(late.Moments);

        target.Transform.Position = new Vector3(0, 0, -10);
        host.Step(2);
        // "invisible" arrives without an earlier "visible", so a handler cannot count on receiving
        // the two in pairs.
        Assert.Equal(["invisible"], late.Moments);
    }
}
