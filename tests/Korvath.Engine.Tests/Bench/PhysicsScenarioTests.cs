/*
 * Runs the benchmark's shield scenario twice over, first through the engine's physics stage and
 * then through its raw counterpart. The engine run is also measured for allocations and checked
 * for steady speed; both runs must keep the shields within the stage bounds.
 */
using Korvath.Bench;
using Xunit;

namespace Korvath.Engine.Tests.Bench;

/// <summary>Runs the physics benchmark's scenario briefly so it cannot rot, and holds the physics stage to no allocation.</summary>
public sealed class PhysicsScenarioTests
{
    [Fact]
    public void ShieldsStayInFlightOnTheStage_AndTheWarmPhysicsStageAllocatesNothing()
    {
        var data = Directory.CreateTempSubdirectory("korvath-bench-test-").FullName;
        try
        {
            using var scenario = new PhysicsScenario(Path.Combine(AppContext.BaseDirectory, "TestContent/basic"), data);
            // Measuring begins straight after construction, so one-time costs must already be paid
            // there. The counter covers this thread alone, and the assertions stay outside the
            // measured stretch because they may allocate.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 2000; i++)
            {
                scenario.EngineStep();
            }

            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);
            foreach (var rb in scenario.Shields)
            {
                // Speed is compared to two decimals, so a shield that loses pace over 2000 steps
                // fails.
                Assert.Equal(PhysicsScenario.Speed, rb.Velocity.Length(), 2);
                Assert.InRange(rb.Position.X, -6f, 6f);
                Assert.InRange(rb.Position.Z, -8f, 8f);
            }

            for (var i = 0; i < 2000; i++)
            {
                scenario.RawStep();
            }

            Assert.All(scenario.RawShieldPositions, p => Assert.InRange(p.X, -6f, 6f));
            Assert.All(scenario.RawShieldPositions, p => Assert.InRange(p.Z, -8f, 8f));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
