using Korvath.Bench;
using Xunit;

namespace Korvath.Tests.Hud;

/// <summary>Runs the HUD benchmark's scenario briefly so it cannot rot, and holds the award count-up's warm frames to no allocation.</summary>
[Collection(Support.ProcessWide.Allocations)]
public sealed class HudBenchScenarioTests
{
    [Fact]
    public void TheAwardCountsUpWinAfterWin_AndItsWarmFramesAllocateNothing()
    {
        var data = Directory.CreateTempSubdirectory("korvath-bench-test-").FullName;
        try
        {
            using var scenario = new HudScenario(Path.Combine(AppContext.BaseDirectory, "content"), data);
            scenario.Measure(300); // every number of the count has been shown once

            var figures = scenario.Measure(600);

            // A win about every 3.2 s: 0.75 s of stars, 0.25 s of fade, 1 s of counting, and the confetti's last 1.2 s.
            Assert.InRange(scenario.Wins, 4, 7);
            Assert.InRange(figures.CountFrames, 150, 230);
            Assert.Equal(0, figures.BytesPerCountFrame);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
