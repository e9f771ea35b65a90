/*
 * Pins down the engine's seeded random source: equal seeds repeat a sequence, integer ranges leave
 * out their upper bound, and engines do not share state. Sequences are compared through Draws,
 * which advances the generator it is given by four calls, so consecutive calls give consecutive
 * slices of one sequence.
 */
using Korvath.Engine.Shared;
using Korvath.Engine.Tests.Support;
using Xunit;

namespace Korvath.Engine.Tests.Shared;

public class EngineRandomTests
{
    /// <summary>
    /// Mixes integer, unit and float draws so that a difference in any of them shows. Integers
    /// below 1000 convert to float exactly, so equality is reliable.
    /// </summary>
    private static float[] Draws(EngineRandom random) =>
        [random.Range(0, 1000), random.Value, random.Range(-5f, 5f), random.Range(0, 1000)];

    [Fact]
    public void InitState_SameSeed_GivesSameDraws()
    {
        var random = new EngineRandom();
        random.InitState(1234);
        var first = Draws(random);
        random.InitState(1234);
        var second = Draws(random);
        random.InitState(4321);
        var other = Draws(random);

        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void Range_StaysInBoundsAndCoversThem()
    {
        var random = new EngineRandom();
        random.InitState(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var v = random.Range(-2, 3);
            // The integer maximum is exclusive: Range(-2, 3) gives -2 to 2, the five values
            // counted below.
            Assert.InRange(v, -2, 2);
            seen.Add(v);

            var f = random.Range(1.5f, 2.5f);
            Assert.InRange(f, 1.5f, 2.5f);
            Assert.InRange(random.Value, 0f, 1f);
        }

        Assert.Equal(5, seen.Count);
    }

    /// <summary>
    /// Equal bounds and reversed bounds both count as empty: (9, 2) gives 9. No seed is set, since
    /// the result does not depend on one.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(9, 2)]
    public void Range_EmptyIntRange_GivesMinimum(int min, int max)
    {
        Assert.Equal(min, new EngineRandom().Range(min, max));
    }

    [Fact]
    public void HeadlessEngines_StartFromTheSameSeed_AndOnesDrawsNeverMoveAnothers()
    {
        var seeded = new EngineRandom();
        seeded.InitState(GameEngine.HeadlessRandomSeed);
        var expected = Draws(seeded).Concat(Draws(seeded)).ToArray();

        using var a = new TestHost();
        using var b = new TestHost();
        var fromA = Draws(a.Engine.Random);
        // Draws of a second engine in between, as a game running beside it would make.
        Draws(b.Engine.Random);
        fromA = [.. fromA, .. Draws(a.Engine.Random)];

        Assert.Equal(expected, fromA);
        // The second engine has already drawn once, so its next batch matches draws five to eight,
        // whatever the first engine drew meanwhile.
        Assert.Equal(expected[4..], Draws(b.Engine.Random));
    }
}
