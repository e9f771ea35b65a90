using Korvath.Bench;
using Korvath.Engine.Input;
using Korvath.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Korvath.Tests.Bench;

/// <summary>
/// A shipped level played by the solver's winning script, as the alloc run plays it: after the load, play allocates
/// nothing on the main thread, throws, kills and blasts included, but for the physics world's own work (counted apart
/// by the frame timings: its step, its bodies and shapes, its joints), which is not the game's to make
/// allocation-free. Allocation counting is exact, not a timing.
/// </summary>
[Collection(Support.ProcessWide.Allocations)]
public sealed class ScriptedLevelPlayTests(ITestOutputHelper output)
{
    // The forge's sixth level: two throws, a walker, a tough enemy, two bombs (one sets the other off) and a pane of
    // glass. Written by the game's solver (--solve Classic_Level_4_6 --solve-samples 0); write it again the same way
    // when the level changes.
    private static readonly string Script = Path.Combine(AppContext.BaseDirectory, "TestContent", "replays", "solutions", "Classic_Level_4_6.txt");

    // The advertising service answers at once: its start, once a run, then falls in the load's frames instead of the
    // first seconds of play.
    private const string Ads = "latency=0";

    private static ScriptedLevelPlay Play(string data)
    {
        var script = InputScript.Load(Script);
        var play = new ScriptedLevelPlay(Path.Combine(AppContext.BaseDirectory, TestHost.ShippedContent), data, script, Ads);
        play.RunTo(script.LastFrame);
        return play;
    }

    [Fact]
    public void ALevelWithThrowsAWalkerBombsAndGlass_PlayedByItsSolution_AllocatesNothingAfterItsLoad_ButInThePhysicsWorld()
    {
        using var temp = new Launcher.TempFolder();

        // A first play makes what a new process makes once (compiled code, the runtime's caches); the second is measured.
        using (Play(Path.Combine(temp.Path, "first")))
        {
        }

        using var play = Play(Path.Combine(temp.Path, "second"));

        // The play did what it is here to measure.
        Assert.True(play.Won, "the solution did not win the level");
        Assert.Equal(2, play.Throws);
        Assert.Equal(2, play.Blasts);
        Assert.InRange(play.FirstPlayFrame, 3, 10);

        long load = 0, physics = 0;
        for (var f = 1; f < play.FirstPlayFrame; f++)
        {
            load += play.BytesOf(f);
        }

        var faults = new List<string>();
        for (var f = play.FirstPlayFrame; f <= play.LastPlayFrame; f++)
        {
            physics += play.PhysicsBytesOf(f);
            if (play.BytesOf(f) != play.PhysicsBytesOf(f))
            {
                faults.Add(play.Describe(f));
            }
        }

        // The counting counts: the load allocates, and so does the physics world in play (until it no longer does).
        Assert.True(load > 100_000, $"the load allocated {load} B");
        output.WriteLine($"{play.LastPlayFrame - play.FirstPlayFrame + 1} frames of play; physics work allocated {physics} B in them");
        Assert.True(faults.Count == 0, $"{faults.Count} frames of play allocated outside physics work:\n" + string.Join('\n', faults.Take(20)));
    }
}
