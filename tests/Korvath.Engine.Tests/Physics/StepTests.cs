/*
 * Throws fast continuous bodies at thin walls and replays a small falling pile to check that the
 * physics step neither lets bodies through nor varies between runs. The first test reuses one host
 * and clears it after each throw; the second builds a new host for each run and compares final
 * positions as text.
 */
using System.Numerics;
using Korvath.Engine.Physics;
using Korvath.Engine.Tests.Support;
using Xunit;
using static Korvath.Engine.Tests.Physics.PhysicsScene;

namespace Korvath.Engine.Tests.Physics;

public sealed class StepTests
{
    /// <summary>
    /// At 20 units a second a body covers 0.4 units in a 0.02 s step and about 0.33 in a 1/60 s
    /// step, against a wall 0.5 thick.
    /// </summary>
    public static TheoryData<double, bool> Steps => new() { { 0.02, false }, { 0.02, true }, { 1.0 / 60.0, false }, { 1.0 / 60.0, true } };

    [Theory]
    [MemberData(nameof(Steps))]
    public void FastBody_NeverPassesThroughThinWall(double step, bool capsule)
    {
        using var host = new TestHost("TestContent/physics", step);
        host.Engine.Scenes.SetActiveScene(host.Engine.Scenes.CreateScene("Test"));
        host.Engine.Time.FixedDeltaTime = (float)step;
        var random = new Random(1234);
        var passed = 0;
        const int throws = 150;
        for (var i = 0; i < throws; i++)
        {
            // A 0.5-thick wall 3 units away, turned to a random angle around the thrower.
            var angle = (float)(random.NextDouble() * Math.PI * 2);
            var toward = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
            var wall = Wall(host.Engine, toward * 3f, new Vector3(6, 2, 0.5f));
            wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
            // At most 0.6 radians (about 34°) either way, which is about 2.05 units sideways at 3
            // units out: still inside the wall's half width of 3.
            var tilt = (float)(random.NextDouble() - 0.5) * 1.2f;
            var dir = Vector3.Transform(toward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, tilt));
            var body = Ball(host.Engine, Vector3.Zero, continuous: true);
            if (capsule)
            {
                Korvath.Engine.Objects.Component.DestroyImmediate(body.GetComponent<SphereCollider>());
                var c = body.GameObject.AddComponent<CapsuleCollider>();
                c.Radius = 0.25f;
                c.Height = 1f;
                c.Direction = 0;
                body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)random.NextDouble() * 6f);
            }

            body.Velocity = dir * 20f; // the shield's speed
            host.Step((int)(0.6 / step));

            // Distance along the line to the wall: 3 is its middle plane, so the body's centre
            // must be past it to count.
            if (Vector3.Dot(body.Transform.Position, toward) > 3f)
            {
                passed++;
            }

            // Both go at once, or walls from earlier throws would stand in the way of later ones.
            Korvath.Engine.Objects.Component.DestroyImmediate(wall);
            Korvath.Engine.Objects.Component.DestroyImmediate(body.GameObject);
        }

        Assert.Equal(0, passed);
    }

    [Fact]
    public void SameScene_TwoRuns_SameFinalPositionsBitForBit()
    {
        Assert.Equal(Run(), Run());

        static string Run()
        {
            using var host = new TestHost("TestContent/physics", 0.02);
            host.Engine.Scenes.SetActiveScene(host.Engine.Scenes.CreateScene("Test"));
            Wall(host.Engine, new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), name: "Floor");
            var bodies = new List<Rigidbody>();
            for (var i = 0; i < 8; i++)
            {
                var b = Ball(host.Engine, new Vector3(i * 0.3f - 1, 1 + i * 0.6f, (i % 3) * 0.2f), 0.3f);
                b.UseGravity = true;
                b.Velocity = new Vector3(i - 4, 0, 2 - i * 0.5f);
                bodies.Add(b);
            }

            host.Step(150);
            // Raw float bits show a difference in the last place that rounded decimals could hide.
            return string.Join(";", bodies.Select(b =>
                $"{BitConverter.SingleToInt32Bits(b.Position.X)},{BitConverter.SingleToInt32Bits(b.Position.Y)},{BitConverter.SingleToInt32Bits(b.Position.Z)}"));
        }
    }
}
