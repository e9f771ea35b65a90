/*
 * Steps particle bursts and debug lines through their lives, checking what is still there at
 * chosen moments. Burst runs one seeded burst in its own host to the end and returns its positions
 * from midway, so that two runs can be compared; the other tests check removal of a finished
 * burst's object and how long lines stay listed.
 */
using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Rendering;
using Korvath.Engine.Shared;
using Korvath.Engine.Tests.Support;
using Xunit;

namespace Korvath.Engine.Tests.Rendering;

public sealed class ParticleAndDebugLineTests
{
    private static float[] Burst(int seed)
    {
        using var host = new TestHost();
        host.Engine.Scenes.SetActiveScene(host.Engine.Scenes.CreateScene("Burst"));
        var go = new GameObject(host.Engine, "Burst");
        go.Transform.Position = new Vector3(0, 1, 0);
        var burst = go.AddComponent<ParticleBurst>();
        burst.Seed = seed;
        burst.Count = 10;
        host.Step(20);
        Assert.Equal(10, burst.AliveCount);
        Assert.All(burst.Particles.ToArray(), p => Assert.True(p.Position.Y >= 0f, "pieces never sink below the ground"));
        // Folds each position into one number, with weights that keep the axes from simply
        // cancelling. It is taken before the next 120 steps, after which no particle is left to
        // read.
        var positions = burst.Particles.ToArray().Select(p => p.Position.X + p.Position.Y * 10 + p.Position.Z * 100).ToArray();
        host.Step(120);
        Assert.Equal(0, burst.AliveCount);
        Assert.False(burst.IsPlaying);
        return positions;
    }

    [Fact]
    public void Burst_IsTheSameForTheSameSeed_AndEndsAfterItsLife()
    {
        Assert.Equal(Burst(4), Burst(4));
        Assert.NotEqual(Burst(4), Burst(5));
    }

    [Fact]
    public void SpentBurst_RemovesItsObject_OnlyWhenAskedTo()
    {
        using var host = new TestHost();
        var kept = new GameObject(host.Engine, "Kept").AddComponent<ParticleBurst>();
        var spent = new GameObject(host.Engine, "Spent").AddComponent<ParticleBurst>();
        spent.DestroyWhenDone = true;
        host.Step(30);
        Assert.True(spent.IsAlive(), "still flying");
        host.Step(120);
        // The whole object is gone, not just the component; the other burst ran equally long but
        // was not asked to remove its object.
        Assert.False(spent.GameObject.IsAlive());
        Assert.True(kept.GameObject.IsAlive());
    }

    [Fact]
    public void DebugLines_LastTheirFrame_OrTheirDuration()
    {
        using var host = new TestHost();
        host.Engine.DebugLines.DrawRay(Vector3.Zero, Vector3.UnitX, Color.Red);
        host.Engine.DebugLines.DrawRay(Vector3.Zero, Vector3.UnitY, Color.Green, duration: 0.5f);
        Assert.Equal(2, host.Engine.DebugLines.Lines.Count);
        host.Step();
        host.Engine.DebugLines.DrawLine(Vector3.Zero, Vector3.UnitZ, Color.Blue);
        // The red ray went with its frame, the green one is still within its 0.5 seconds, and the
        // blue line was drawn after the step.
        Assert.Equal([Vector3.UnitY, Vector3.UnitZ], host.Engine.DebugLines.Lines.Select(l => l.End));
        // Long enough to outlast the green ray's duration as well.
        host.Step(60);
        host.Engine.DebugLines.DrawLine(Vector3.Zero, -Vector3.UnitZ, Color.Blue);
        Assert.Equal([-Vector3.UnitZ], host.Engine.DebugLines.Lines.Select(l => l.End));
    }
}
