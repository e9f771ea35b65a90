using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Gameplay;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Gameplay;

/// <summary>
/// Shields are not swept through each physics step: their contacts are found at the step's positions. That is sound
/// only while one step moves a shield less than its radius plus half the thinnest obstacle it can meet, so that its
/// centre never passes an obstacle's middle between two steps and every hit finds it on the near side and turns it
/// back. Checked over every shipped shield and every obstacle of every shipped scene, and by throws at a thin wall.
/// </summary>
public sealed class ShieldStepReachTests
{
    [Fact]
    public void EveryShippedShield_MovesLessPerStepThanItsRadiusPlusHalfTheThinnestObstacleItMeets()
    {
        using var t = new TestHost(TestHost.ShippedContent);
        var engine = t.Engine;
        var shields = Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, TestHost.ShippedContent, "templates"), "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, TestHost.ShippedContent, "templates"), f)[..^".json".Length].Replace('\\', '/'))
            .Select(name => (name, shield: engine.Templates.Get(name).GetComponent<Shield>()))
            .Where(x => x.shield is not null)
            .ToList();
        Assert.NotEmpty(shields);

        var obstacles = new List<(string Name, int Layer, float Thickness)>();
        for (var i = 0; i < engine.Scenes.SceneCountInBuildSettings; i++)
        {
            engine.Scenes.LoadScene(i);
            t.Step();
            foreach (var root in engine.Scenes.ActiveScene.RootObjects)
            {
                foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
                {
                    if (!c.IsTrigger)
                    {
                        obstacles.Add((engine.Scenes.ActiveScene.Name + ": " + c.GameObject.Path, c.GameObject.Layer, Thickness(c)));
                    }
                }
            }
        }

        Assert.Contains(obstacles, o => o.Name.Contains("Wall", StringComparison.Ordinal));
        foreach (var (name, shield) in shields)
        {
            var s = shield!;
            var scale = Vector3.Abs(s.Transform.LossyScale);
            var radius = s.CapsuleCollider!.Radius * MathF.Max(scale.X, scale.Z);
            var reach = s.Speed * engine.Time.FixedDeltaTime;
            var met = obstacles.Where(o => engine.Physics.Matrix.Collides(s.GameObject.Layer, o.Layer)).ToList();
            Assert.NotEmpty(met);
            foreach (var o in met)
            {
                Assert.True(reach < radius + o.Thickness / 2f,
                    $"{name} moves {reach} a step; {o.Name} is {o.Thickness} thick, so with radius {radius} it could pass its middle unseen: make the shield Continuous");
            }
        }
    }

    // The thinnest way through a collider at its object's world scale (boxes along any of their axes).
    private static float Thickness(Collider c)
    {
        var scale = Vector3.Abs(c.Transform.LossyScale);
        var largest = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return c switch
        {
            BoxCollider b => MathF.Min(MathF.Abs(b.Size.X) * scale.X, MathF.Min(MathF.Abs(b.Size.Y) * scale.Y, MathF.Abs(b.Size.Z) * scale.Z)),
            SphereCollider sphere => 2f * MathF.Abs(sphere.Radius) * largest,
            CapsuleCollider capsule => 2f * MathF.Abs(capsule.Radius) * (capsule.Direction switch
            {
                0 => MathF.Max(scale.Y, scale.Z),
                2 => MathF.Max(scale.X, scale.Y),
                _ => MathF.Max(scale.X, scale.Z),
            }),
            _ => 0f,
        };
    }

    /// <summary>Throws at the test level's 0.5-thick left wall, from head-on to nearly grazing, at several offsets along it.</summary>
    [Theory]
    [InlineData(90f)]
    [InlineData(45f)]
    [InlineData(20f)]
    [InlineData(8f)]
    [InlineData(3f)]
    public void ThrowAtAThinWall_NeverGetsPastItsMiddle_AndComesBack(float degreesToTheWall)
    {
        using var a = new ShieldArena();
        var angle = degreesToTheWall * MathF.PI / 180f;
        var direction = new Vector3(-MathF.Sin(angle), 0f, MathF.Cos(angle));
        foreach (var offset in new[] { 0f, 0.13f, 0.27f, 0.41f })
        {
            // Start close enough to meet the wall (its face is at x = -5.75) before the back wall, with the centre
            // landing at every phase of the 0.4 step across the wall's face.
            var start = new Vector3(-5.75f + 0.3f + 0.05f + offset + 3f * MathF.Sin(angle), 0f, -6f);
            var shield = a.Throw(direction, start);
            var cameBack = false;
            for (var step = 0; step < 200 && shield.IsAlive() && !cameBack; step++)
            {
                a.T.Step();
                if (!shield.IsAlive())
                {
                    break;
                }

                Assert.True(shield.Transform.Position.X > -6f, $"at {degreesToTheWall} degrees, offset {offset}: centre at {shield.Transform.Position} is past the wall's middle");
                cameBack = ShieldArena.Velocity(shield).X > 0f;
            }

            Assert.True(cameBack, $"at {degreesToTheWall} degrees, offset {offset}: the shield did not turn back off the wall");
            Component.Destroy(shield.GameObject);
            a.T.Step();
        }
    }
}
