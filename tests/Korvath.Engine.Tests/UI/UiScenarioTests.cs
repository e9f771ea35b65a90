using Korvath.Bench;
using Korvath.Engine.Timing;
using Xunit;

namespace Korvath.Engine.Tests.UI;

/// <summary>Runs the UI benchmark's screen briefly so it cannot rot, and holds its frames to no allocation.</summary>
public sealed class UiScenarioTests
{
    [Fact]
    public void FortyButtonsAndCountingNumbers_AreLaidOutAndTimed_AndAFrameAllocatesNothing()
    {
        var data = Directory.CreateTempSubdirectory("korvath-bench-test-").FullName;
        try
        {
            using var scenario = new UiScenario(Path.Combine(AppContext.BaseDirectory, "TestContent/basic"), data);
            // A thousand frames show every number once; the stage called on its own once warms that path too.
            for (var i = 0; i < 1200; i++)
            {
                scenario.RunFrame();
            }

            scenario.RunUiStage();

            // 40 buttons, each with a face, a number and a mark; the header, the view and the two counters.
            Assert.Equal(UiScenario.ButtonCount * 3 + 4, scenario.Engine.UI.DrawList.Count);
            Assert.True(scenario.Engine.Timings.Total(FrameStage.UI) > TimeSpan.Zero);

            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 300; i++)
            {
                scenario.RunFrame();
                scenario.RunUiStage();
            }

            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);
            var f = scenario.Counter.Frame;
            Assert.Equal("+" + (f % 61 * 200 / 60), scenario.Award.Value);
            Assert.Equal((1000 + f % 1000).ToString(System.Globalization.CultureInfo.InvariantCulture), scenario.Coins.Value);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
