/*
 * The scenario is checked for its expected content, run until warm, and then measured over a
 * second stretch of frames that must allocate nothing.
 */
using Korvath.Bench;
using Korvath.Engine.Timing;
using Xunit;

namespace Korvath.Tests.Menus;

/// <summary>Runs the level-selection benchmark's scenario briefly so it cannot rot, and holds its warm frames to no allocation.</summary>
[Collection(Support.ProcessWide.Allocations)]
public sealed class LevelSelectBenchScenarioTests
{
    [Fact]
    public void FortyLevelButtons_Scrolling_AllocateNothingOnceWarm()
    {
        var data = Directory.CreateTempSubdirectory("korvath-bench-test-").FullName;
        try
        {
            using var scenario = new LevelSelectScenario(Path.Combine(AppContext.BaseDirectory, "content"), data);
            Assert.Equal(40, scenario.ButtonCount);
            Assert.Equal("12/40", scenario.Engine.Scenes.ActiveScene.Find("Menu Canvas/Level Panel/Window/Header/Levels/Count")!
                .GetComponent<Korvath.Engine.UI.Text>()!.Value);
            // These frames are left unmeasured, so that first-use allocations do not count against
            // the warm ones.
            for (var i = 0; i < 300; i++)
            {
                scenario.RunFrame();
            }

            // The counter covers the calling thread alone, so allocations on other threads would
            // go unnoticed.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 300; i++)
            {
                scenario.RunFrame();
            }

            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // Time spent in the UI stage shows that the frames did UI work and were not free of
            // allocation through idling.
            Assert.True(scenario.Engine.Timings.Total(FrameStage.UI) > TimeSpan.Zero);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
