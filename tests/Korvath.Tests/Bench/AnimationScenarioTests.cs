using Korvath.Bench;
using Xunit;

namespace Korvath.Tests.Bench;

/// <summary>Runs the animation benchmark's scenario briefly so it cannot rot, and holds its warm frames to no allocation.</summary>
[Collection(Support.ProcessWide.Allocations)]
public sealed class AnimationScenarioTests
{
    [Fact]
    public void TenCharactersAndTenRagdolls_ThrowWalkTurnAndSettle_AndTheWarmFramesAllocateNothing()
    {
        var data = Directory.CreateTempSubdirectory("korvath-bench-test-").FullName;
        try
        {
            using var scenario = new AnimationScenario(Path.Combine(AppContext.BaseDirectory, "content"), data, 10, 10);
            for (var i = 0; i < 700; i++)
            {
                // The ragdolls fall and come to rest (the physics' contact pools reach their size); every clip and
                // transition is met once.
                scenario.RunFrame();
            }

            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 600; i++)
            {
                scenario.RunFrame();
            }

            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            var throwers = scenario.Drivers.Where((_, i) => i % 3 == 0).ToList();
            Assert.All(throwers, d => Assert.InRange(d.Throws, 13, 15)); // one throw every 1.5 s for 21.7 s
            Assert.All(throwers, d => Assert.InRange(d.Spawns, d.Throws - 1, d.Throws)); // the last may still be in the hand
            Assert.All(scenario.Drivers.Where((_, i) => i % 3 == 1), d => Assert.InRange(d.TurnEnds, 7, 9));
            Assert.True(scenario.FastestRagdollPart() < 0.1f, $"a ragdoll part still moves at {scenario.FastestRagdollPart()}");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
