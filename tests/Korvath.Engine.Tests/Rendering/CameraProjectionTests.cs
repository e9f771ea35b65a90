/*
 * Checks the camera's screen projection, its screen rays and its culling test against each other
 * and against known geometry. Each test builds its own host and scene and gets its cameras from
 * MakeCamera, which sets the orthographic size even for perspective cameras. Rays are compared
 * with projected points, then with the edges of a 540 × 960 screen, and boxes are tried around the
 * view volume.
 */
using System.Numerics;
using Korvath.Engine.Cameras;
using Korvath.Engine.Objects;
using Korvath.Engine.Rendering;
using Korvath.Engine.Tests.Support;
using Xunit;

namespace Korvath.Engine.Tests.Rendering;

public sealed class CameraProjectionTests
{
    private static Camera MakeCamera(GameEngine engine, bool orthographic, Vector3 position, Vector3 euler)
    {
        var go = new GameObject(engine, "Camera");
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 8f;
        return camera;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenRays_HitTheWorldPointsThatProjectToTheSamePixel(bool orthographic)
    {
        using var host = new TestHost();
        host.Engine.Scenes.SetActiveScene(host.Engine.Scenes.CreateScene("Rays"));
        var camera = MakeCamera(host.Engine, orthographic, new Vector3(1, 12, -9), new Vector3(55, 10, 0));
        Vector3[] points = [new(0, 0, 0), new(3, 0, 4), new(-4, 1, 6), new(2, 2, -2)];
        foreach (var world in points)
        {
            var screen = camera.WorldToScreenPoint(world);
            // Only the pixel's X and Y go back in, so the depth is lost and the ray can be checked
            // only for passing through the point.
            var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            // The point lies on the ray: its distance from the ray's line is ~0.
            var along = Vector3.Dot(world - ray.Origin, ray.Direction);
            // A negative value would mean that the point lies behind the origin, where the line
            // through the ray could still meet it.
            Assert.True(along > 0, "the point is in front of the ray's origin");
            Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f, $"{world} is {Vector3.Distance(ray.GetPoint(along), world)} off its ray");
        }
    }

    [Fact]
    public void OrthographicRays_AreParallel_AndPerspectiveRaysSpread()
    {
        using var host = new TestHost();
        host.Engine.Scenes.SetActiveScene(host.Engine.Scenes.CreateScene("Rays"));
        var ortho = MakeCamera(host.Engine, true, Vector3.Zero, Vector3.Zero);
        var a = ortho.ScreenPointToRay(new Vector2(0, 0));
        var b = ortho.ScreenPointToRay(new Vector2(540, 960));
        // Opposite corners give exactly the same direction; only the origins differ, and they
        // carry the view's size.
        Assert.Equal(Vector3.UnitZ, a.Direction);
        Assert.Equal(Vector3.UnitZ, b.Direction);
        // Orthographic size 8 is half the view height; the width follows the 540 × 960 aspect.
        Assert.Equal(16f, b.Origin.Y - a.Origin.Y, 3);
        // 16 × 540 / 960 = 9 units wide. Both differences are positive, so pixel X grows to the
        // right and pixel Y grows upwards.
        Assert.Equal(16f * 540f / 960f, b.Origin.X - a.Origin.X, 3);

        var persp = MakeCamera(host.Engine, false, Vector3.Zero, Vector3.Zero);
        var left = persp.ScreenPointToRay(new Vector2(0, 480));
        var right = persp.ScreenPointToRay(new Vector2(540, 480));
        Assert.True(left.Direction.X < 0 && right.Direction.X > 0, "the left edge of the screen looks towards -X (+X is on the right)");
    }

    [Theory]
    [InlineData(0, 0, 10, 1, true)]
    [InlineData(0, 0, -10, 1, false)]
    [InlineData(0, 0, 2000, 1, false)]
    [InlineData(40, 0, 10, 1, false)]
    [InlineData(0, -40, 10, 1, false)]
    [InlineData(0, 0, 0, 1, true)] // the camera sits inside the box
    [InlineData(0, 0, -2, 6, true)] // mostly behind, but it reaches past the near plane
    public void IntersectsBounds_CullsOnlyBoxesWhollyOutsideOnePlane(float x, float y, float z, float size, bool expected)
    {
        using var host = new TestHost();
        host.Engine.Scenes.SetActiveScene(host.Engine.Scenes.CreateScene("Cull"));
        var camera = MakeCamera(host.Engine, false, Vector3.Zero, Vector3.Zero);
        // Bounds takes half the size: the box of size 6 centred at z = -2 runs from -5 to 1 and so
        // reaches in front of the camera, while size 1 at z = -10 ends at -9.5.
        Assert.Equal(expected, camera.IntersectsBounds(new Bounds(new Vector3(x, y, z), new Vector3(size * 0.5f))));
    }
}
