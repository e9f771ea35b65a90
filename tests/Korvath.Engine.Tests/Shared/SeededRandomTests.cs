/*
 * Holds SeededRandom to the sequence of a System.Random built with the same seed, comparing the
 * bits of each double so that even a rounding difference fails. The generator under test is reused
 * through Reset, so state left over from an earlier run shows up as a mismatch.
 */
using Korvath.Engine.Shared;
using Xunit;

namespace Korvath.Engine.Tests.Shared;

public sealed class SeededRandomTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(-5)]
    [InlineData(161803398)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Sequence_IsTheSeededSystemRandoms_BitForBit_AndAResetStartsItAgain(int seed)
    {
        var ours = new SeededRandom(seed);
        // Round 0 tests the constructor's seeding, round 1 the state Reset leaves after 2000
        // draws.
        for (var round = 0; round < 2; round++)
        {
            var theirs = new Random(seed);
            for (var i = 0; i < 2000; i++)
            {
                var expected = theirs.NextDouble();
                var actual = ours.NextDouble();
                Assert.True(BitConverter.DoubleToInt64Bits(expected) == BitConverter.DoubleToInt64Bits(actual),
                    $"seed {seed}, round {round}, number {i}: {actual} instead of {expected}");
            }

            ours.Reset(seed);
        }
    }

    [Fact]
    public void Reset_ToAnotherSeed_GivesThatSeedsSequence_WithoutAllocating()
    {
        var ours = new SeededRandom(3);
        // Moves the generator off its starting state, and runs NextDouble once ahead of the
        // measured stretch.
        ours.NextDouble();
        var before = GC.GetAllocatedBytesForCurrentThread();
        ours.Reset(77);
        var first = ours.NextDouble();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(new Random(77).NextDouble(), first);
    }
}
