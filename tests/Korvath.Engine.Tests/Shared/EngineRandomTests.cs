/*
 * Checks the seeded generator behind the static EngineRandom: repeatable draws, bounds and the
 * empty range. The state is static, so the tests that depend on particular draws call InitState
 * first.
 */
using Korvath.Engine.Shared;
using Xunit;

namespace Korvath.Engine.Tests.Shared;

public class EngineRandomTests
{
    [Fact]
    public void InitState_SameSeed_GivesSameDraws()
    {
        EngineRandom.InitState(1234);
        var first = Draws();
        EngineRandom.InitState(1234);
        var second = Draws();
        EngineRandom.InitState(4321);
        var other = Draws();

        Assert.Equal(first, second);
        Assert.NotEqual(first, other);

        // Mixes int, float and Value draws, so the kinds must advance the sequence in the same way
        // on each run.
        static float[] Draws() => [EngineRandom.Range(0, 1000), EngineRandom.Value, EngineRandom.Range(-5f, 5f), EngineRandom.Range(0, 1000)];
    }

    [Fact]
    public void Range_StaysInBoundsAndCoversThem()
    {
        EngineRandom.InitState(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            // The upper bound of an int range is exclusive: -2 to 3 gives -2, -1, 0, 1 and 2, the
            // five values counted at the end.
            var v = EngineRandom.Range(-2, 3);
            Assert.InRange(v, -2, 2);
            seen.Add(v);

            var f = EngineRandom.Range(1.5f, 2.5f);
            Assert.InRange(f, 1.5f, 2.5f);
            Assert.InRange(EngineRandom.Value, 0f, 1f);
        }

        Assert.Equal(5, seen.Count);
    }

    /// <summary>
    /// With max equal to or below min there is nothing to draw, and min comes back: 9 for the range
    /// 9 to 2.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(9, 2)]
    public void Range_EmptyIntRange_GivesMinimum(int min, int max)
    {
        Assert.Equal(min, EngineRandom.Range(min, max));
    }
}
