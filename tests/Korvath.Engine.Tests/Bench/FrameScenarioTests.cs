/*
 * Drives the benchmark scenario for 100 frames and compares each ticker's call count with the
 * frame number, with no components and with a thousand. The scenario writes to a temporary
 * directory of its own, which is removed at the end.
 */
using Korvath.Bench;
using Xunit;

namespace Korvath.Engine.Tests.Bench;

/// <summary>Runs the frame benchmark's scenario briefly so it cannot rot: every component is called once per frame.</summary>
public sealed class FrameScenarioTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    public void EveryComponent_IsCalledOncePerFrame(int components)
    {
        var data = Directory.CreateTempSubdirectory("korvath-bench-test-").FullName;
        try
        {
            using var scenario = new FrameScenario(Path.Combine(AppContext.BaseDirectory, "TestContent/basic"), data, components);
            const int frames = 100;

            for (var frame = 1; frame <= frames; frame++)
            {
                scenario.RunFrame();
                // Looking after each frame catches a skipped call that a later double call would
                // hide in the total.
                var wrong = scenario.Tickers.FirstOrDefault(t => t.Calls != frame);
                Assert.True(wrong is null, $"after frame {frame}, {wrong?.Name} was called {wrong?.Calls} times");
            }

            Assert.Equal(components, scenario.Engine.World.UpdateCount);
            Assert.Equal(frames, scenario.Engine.Time.FrameCount);
            Assert.All(scenario.Tickers, t => Assert.Equal(frames, t.Calls));
        }
        finally
        {
            // The scenario is disposed on leaving the try block, so it has let go of the directory
            // before this runs.
            Directory.Delete(data, recursive: true);
        }
    }
}
