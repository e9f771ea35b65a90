using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Korvath.Engine.Physics;
using Korvath.Engine.Tests.Support;
using Xunit;

namespace Korvath.Engine.Tests.Physics;

/// <summary>The broad phase's pair set starts small, and a small start changes nothing but the time a step takes.</summary>
public sealed class PairSetTests
{
    [Fact]
    public void NewEngine_PairSetStartsAtTheSmallSize()
    {
        using var host = new TestHost("TestContent/physics", 0.02);
        Assert.Equal((PhysicsWorld.InitialPairSlots, 0), host.Engine.Physics.PairSet);
    }

    /// <summary>
    /// Overlapping bodies on layers that never meet (Shield with Shield in the test content, as shields fly through
    /// each other) give the broad phase no pairs to walk each step; on layers that meet, every two of them are a pair.
    /// </summary>
    [Theory]
    [InlineData(9, 0)]
    [InlineData(0, 45)]
    public void TenOverlappingBalls_PairsOnlyWhereTheLayersMeet(int layer, int pairs)
    {
        using var host = new TestHost("TestContent/physics", 0.02);
        host.Engine.Scenes.SetActiveScene(host.Engine.Scenes.CreateScene("Test"));
        for (var i = 0; i < 10; i++)
        {
            PhysicsScene.Ball(host.Engine, new System.Numerics.Vector3(i * 0.01f, 0, 0), layer: layer).Velocity = new System.Numerics.Vector3(0, 0, 1);
        }

        host.Step(3);
        Assert.Equal(pairs, host.Engine.Physics.PairSet.Pairs);
    }

    /// <summary>
    /// The same bodies in a world with Jitter2's own pair set and in one started small give the same poses, bit for
    /// bit; the dense pile has more pairs than half the small set, so that world's set grows on the way.
    /// </summary>
    [Theory]
    [InlineData(12, 2.0f, false)]
    [InlineData(120, 0.55f, true)]
    public void SmallPairSet_SameSimulationBitForBit(int bodies, float spacing, bool grows)
    {
        using var standard = Pile(bodies, spacing, shrink: false);
        using var small = Pile(bodies, spacing, shrink: true);
        for (var i = 0; i < 200; i++)
        {
            standard.Step(0.02f, false);
            small.Step(0.02f, false);
        }

        Assert.Equal(grows, small.DynamicTree.HashSetInfo.TotalSize > PhysicsWorld.InitialPairSlots);
        Assert.Equal(Poses(standard), Poses(small));
        Assert.Equal(standard.DynamicTree.HashSetInfo.Count, small.DynamicTree.HashSetInfo.Count);
    }

    private static World Pile(int bodies, float spacing, bool shrink)
    {
        var world = new World { SolveMode = SolveMode.Deterministic, AllowDeactivation = false };
        if (shrink)
        {
            Assert.True(PhysicsWorld.TryShrinkPairSet(world, PhysicsWorld.InitialPairSlots));
        }

        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(40, 1, 40));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = Jitter2.Dynamics.MotionType.Static;
        for (var i = 0; i < bodies; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(i % 2 == 0 ? new SphereShape(0.3f) : new BoxShape(0.5f));
            b.Position = new JVector(i % 5 * spacing, 0.4f + i / 25 * spacing, i / 5 % 5 * spacing);
            b.Velocity = new JVector(i % 3 - 1, 0, i % 4 - 1.5f);
        }

        return world;
    }

    private static string Poses(World world) => string.Join(";", world.RigidBodies.Select(b =>
        $"{BitConverter.SingleToInt32Bits(b.Position.X)},{BitConverter.SingleToInt32Bits(b.Position.Y)},{BitConverter.SingleToInt32Bits(b.Position.Z)}," +
        $"{BitConverter.SingleToInt32Bits(b.Orientation.W)}"));
}
