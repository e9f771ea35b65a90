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

    private static (GameObject Target, Watcher Watcher) Stage(TestHost host, bool orthographic)
    {
        host.Engine.Scenes.SetActiveScene(host.Engine.Scenes.CreateScene("Visibility"));
        var cam = new GameObject(host.Engine, "Camera");
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        var target = new GameObject(host.Engine, "Target");
        target.Transform.Position = new Vector3(0, 0, 10);
        target.AddComponent<MeshFilter>().Shape = PrimitiveShape.Sphere;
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
        var second = new GameObject(host.Engine, "Second Camera");
        second.Transform.Position = new Vector3(100, 0, 10);
        second.Transform.EulerAngles = new Vector3(0, -90, 0);
        second.AddComponent<Camera>();
        host.Step();

        // Out of the first camera's view but straight in front of the second one.
        target.Transform.Position = new Vector3(80, 0, 10);
        host.Step(2);
        Assert.Equal(["visible"], watcher.Moments);

        second.SetActive(false);
        host.Step();
        Assert.Equal(["visible", "invisible"], watcher.Moments);
    }

    [Fact]
    public void RendererBoundsThatStraddleTheEdge_CountAsSeen()
    {
        using var host = new TestHost();
        var (target, watcher) = Stage(host, orthographic: false);
        var camera = host.Engine.Rendering.MainCamera ?? host.Engine.Rendering.EnabledCameras[0];
        // Half a unit from the right edge of the view at 10 units: the 1-unit sphere pokes in.
        var edge = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f) * 10f * camera.Aspect;
        target.Transform.Position = new Vector3(edge + 0.4f, 0, 10);
        host.Step();
        Assert.Equal(["visible"], watcher.Moments);
        target.Transform.Position = new Vector3(edge + 0.8f, 0, 10);
        host.Step();
        Assert.Equal(["visible", "invisible"], watcher.Moments);
    }

    // A chain of parents turned every way and scaled unevenly (one mirrored), as a part carried by a rig hangs.
    private static Transform Rig(GameEngine engine, Random random, int depth)
    {
        Transform? parent = null;
        for (var i = 0; i < depth; i++)
        {
            var t = new GameObject(engine, "Bone " + i).Transform;
            t.SetParent(parent, worldPositionStays: false);
            t.LocalPosition = new Vector3(random.NextSingle() - 0.5f, random.NextSingle(), random.NextSingle() - 0.5f) * 0.4f;
            t.LocalEulerAngles = new Vector3(random.NextSingle() * 360f, random.NextSingle() * 360f, random.NextSingle() * 360f);
            t.LocalScale = new Vector3(0.8f + random.NextSingle() * 0.4f, 0.8f + random.NextSingle() * 0.4f, i == 1 ? -1.1f : 0.8f + random.NextSingle() * 0.4f);
            parent = t;
        }

        return parent!;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void ReportedState_AgreesWithTheCamerasOwnTest_AroundTheEdges(bool orthographic, bool onARig)
    {
        using var host = new TestHost();
        var (target, _) = Stage(host, orthographic);
        var camera = host.Engine.Rendering.EnabledCameras[0];
        camera.Transform.EulerAngles = new Vector3(20, 10, 0);
        var renderer = target.GetComponent<MeshRenderer>()!;
        var random = new Random(4711);
        if (onARig)
        {
            target.Transform.SetParent(Rig(host.Engine, random, 4), worldPositionStays: false);
            target.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);
        }

        var changes = 0;
        for (var i = 0; i < 300; i++)
        {
            // Spread over the view volume and a little past its sides, near and far planes.
            target.Transform.Position = new Vector3((float)(random.NextDouble() * 40 - 20), (float)(random.NextDouble() * 30 - 15),
                (float)(random.NextDouble() * 30 - 2));
            if (onARig)
            {
                target.Transform.LocalRotation = Quaternion.Normalize(new Quaternion(random.NextSingle(), random.NextSingle(), random.NextSingle(), random.NextSingle()));
            }

            var before = renderer.IsVisible;
            host.Step();
            Assert.Equal(camera.IntersectsBounds(renderer.Bounds), renderer.IsVisible);
            changes += before != renderer.IsVisible ? 1 : 0;
        }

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

    /// <summary>
    /// The balls round a mesh (about the mesh, and a wider one about the root of its rig) decide a view only where the
    /// mesh's world box would be decided the same way; a ball reaching across an edge is left to the box. Spread over
    /// the view and round its edges, a good share is decided by the one about the mesh, some by the wide one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMeshsBall_DecidesAViewOnlyAsItsBoxWould(bool orthographic)
    {
        using var host = new TestHost();
        var (target, _) = Stage(host, orthographic);
        var camera = host.Engine.Rendering.EnabledCameras[0];
        camera.Transform.EulerAngles = new Vector3(-15, 30, 5);
        camera.Transform.Position = new Vector3(3, 2, -4);
        var renderer = target.GetComponent<MeshRenderer>()!;
        var random = new Random(99);
        var hand = Rig(host.Engine, random, 5);
        var rig = hand.Root;
        target.Transform.SetParent(hand, worldPositionStays: false);
        target.Transform.LocalPosition = new Vector3(0.3f, 0.1f, 0f);
        var volume = new ViewVolume(camera);
        int decided = 0, decidedWide = 0, seen = 0;
        const int Tries = 4000;
        for (var i = 0; i < Tries; i++)
        {
            // The rig carried over the view and half as far again past each side, in front of the near plane and
            // behind it, its hand turned a new way each time.
            var depth = random.NextSingle() * 60f - 5f;
            var halfHeight = orthographic ? camera.OrthographicSize : MathF.Max(1f, depth * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
            var t = camera.Transform;
            hand.LocalRotation = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            rig.Position = t.Position + t.Forward * depth + t.Right * ((random.NextSingle() * 3f - 1.5f) * halfHeight * camera.Aspect)
                + t.Up * ((random.NextSingle() * 3f - 1.5f) * halfHeight);
            target.Transform.LocalScale = new Vector3(0.2f + random.NextSingle(), 0.2f + random.NextSingle() * 0.5f, 0.2f + random.NextSingle() * 0.3f);
            var box = volume.Intersects(renderer.Bounds);
            VisibilityReports.Reach(renderer, out var center, out var radius);
            var side = volume.Side(center, radius);
            if (side != 0)
            {
                Assert.True(side > 0 == box, $"try {i}: the ball says {(side > 0 ? "seen" : "unseen")}, the box {(box ? "seen" : "unseen")}");
                decided++;
            }

            VisibilityReports.ReachFromRoot(renderer, out var rootCenter, out var rootRadius);
            Assert.True(rootRadius >= radius + Vector3.Distance(center, rootCenter) - 1e-3f, $"try {i}: the ball about the root does not hold the other");
            var wide = volume.Side(rootCenter, rootRadius);
            if (wide != 0)
            {
                Assert.True(wide > 0 == box, $"try {i}: the ball about the root says {(wide > 0 ? "seen" : "unseen")}, the box {(box ? "seen" : "unseen")}");
                decidedWide++;
            }

            seen += box ? 1 : 0;
        }

        Assert.InRange(seen, Tries / 10, Tries * 9 / 10);
        Assert.True(decided > Tries / 3, $"only {decided} of {Tries} decided by the ball");
        // The wide ball takes in the whole reach of the rig: it decides only where the rig lies well inside or outside.
        Assert.True(decidedWide > Tries / 20, $"only {decidedWide} of {Tries} decided by the ball about the root");
    }
}
