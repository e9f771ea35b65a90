/*
 * Checks the aim points the solver draws from AimRing: one test plays a single throw from each of
 * 48 points through Trial, and the other checks the ring's wrap-around and bounds.
 */
using Korvath.Solver;
using Xunit;

namespace Korvath.Tests.Solver;

/// <summary>The solver's aim points must all be places a press can aim at, or whole directions go untried.</summary>
public sealed class AimRingTests
{
    [Fact]
    public void EveryPointOfTheRing_ThrowsAShield_OnAShippedLevel()
    {
        var data = Directory.CreateTempSubdirectory("korvath-ring-").FullName;
        try
        {
            var trial = new Trial(Path.Combine(AppContext.BaseDirectory, "content"), data);
            // Each point is played as a run of its own with one aim, and those that made no throw
            // are kept, so a failure lists them all.
            var silent = AimRing.Even(48).Select(AimRing.At).Where(p => trial.Play("Classic_Level_2_1", [p]).ThrowsMade == 0).ToList();

            Assert.True(silent.Count == 0, $"no throw from {string.Join(", ", silent)}");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void TheRing_WrapsRoundAndStaysOnTheScreen()
    {
        Assert.Equal(AimRing.At(0f), AimRing.At(AimRing.Length));
        Assert.Equal(AimRing.At(10f), AimRing.At(10f - AimRing.Length));
        foreach (var p in AimRing.Even(400).Select(AimRing.At))
        {
            Assert.InRange(p.X, 0f, Trial.Screen.X);
            Assert.InRange(p.Y, 0f, Trial.Screen.Y);
        }
    }
}
