/*
 * Checks the random helpers: RandomExcept draws from a range with an exclusive upper bound while
 * leaving one value out, RandomElement picks from an array or list, and Shuffle reorders a list in
 * place. RandomExcept's draws are seeded through EngineRandom, which also lets a sequence be
 * replayed. The RandomElement and Shuffle tests set no seed and rely on enough repetitions to make
 * a chance failure negligible.
 */
using Korvath.Engine.Shared;
using Korvath.Foundation;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Foundation;

public class RandomHelperTests
{
    [Fact]
    public void RandomExcept_NeverGivesExceptedValue_CoversTheOthers_AndRepeatsWithSeed()
    {
        EngineRandom.InitState(99);
        var draws = Enumerable.Range(0, 500).Select(_ => CUtils.RandomExcept(0, 4, 2)).ToArray();
        // Setting the same seed again must replay the same 500 draws, which shows that
        // RandomExcept takes its randomness from EngineRandom.
        EngineRandom.InitState(99);
        var again = Enumerable.Range(0, 500).Select(_ => CUtils.RandomExcept(0, 4, 2)).ToArray();

        Assert.DoesNotContain(2, draws);
        Assert.Equal([0, 1, 3], draws.Distinct().Order());
        Assert.Equal(draws, again);
    }

    [Fact]
    public void RandomExcept_OnlyOtherValue_IsAlwaysThatValue()
    {
        EngineRandom.InitState(5);
        for (var i = 0; i < 50; i++)
        {
            Assert.Equal(8, CUtils.RandomExcept(7, 9, 7));
        }
    }

    /// <summary>
    /// With nothing left to draw, the method returns the lower bound. In the first row that is the
    /// excepted value itself, so the result differs from the excepted value only when the range
    /// offers another one.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 3)] // the only value is the excepted one
    [InlineData(5, 5, 0)] // empty range
    [InlineData(6, 2, 0)] // reversed range
    public void RandomExcept_NoOtherValue_ReturnsFromWithWarningInsteadOfLoopingForever(int from, int to, int except)
    {
        using var host = new TestHost();

        Assert.Equal(from, CUtils.RandomExcept(from, to, except));
        Assert.Single(host.Log.Warnings);
    }

    [Fact]
    public void RandomElement_PicksEveryElementOfArrayAndList()
    {
        int[] array = [10, 20, 30];
        var list = new List<string> { "a", "b" };
        var fromArray = new HashSet<int>();
        var fromList = new HashSet<string>();
        for (var i = 0; i < 300; i++)
        {
            fromArray.Add(array.RandomElement());
            fromList.Add(list.RandomElement());
        }

        Assert.Equal([10, 20, 30], fromArray.Order());
        Assert.Equal(["a", "b"], fromList.Order());
        Assert.Equal(7, new[] { 7 }.RandomElement());
    }

    [Fact]
    public void RandomElement_OfEmptyCollection_ThrowsClearArgumentException()
    {
        var arrayError = Assert.Throws<ArgumentException>(() => Array.Empty<int>().RandomElement());
        var listError = Assert.Throws<ArgumentException>(() => new List<int>().RandomElement());

        Assert.Contains("empty", arrayError.Message);
        Assert.Contains("empty", listError.Message);
    }

    [Fact]
    public void Shuffle_OfZeroOrOneElement_LeavesListUnchanged()
    {
        var empty = new List<int>();
        var single = new List<string> { "only" };

        empty.Shuffle();
        single.Shuffle();

        Assert.Empty(empty);
        Assert.Equal(["only"], single);
    }

    [Fact]
    public void Shuffle_PermutesInPlaceKeepingEveryElement()
    {
        var original = Enumerable.Range(0, 30).ToArray();
        var orders = new HashSet<string>();
        for (var i = 0; i < 5; i++)
        {
            // Every round starts from the same order, so different results can come only from the
            // random draws.
            var list = original.ToArray(); // an array through IList<T>
            list.Shuffle();
            // Order() yields a sorted sequence and leaves the list as shuffled, so this shows that
            // nothing was lost or duplicated without disturbing the order recorded next.
            Assert.Equal(original, list.Order());
            orders.Add(string.Join(",", list));
        }

        // Five shuffles of 30 elements agreeing by chance is practically impossible; a fixed order is a fault.
        Assert.True(orders.Count > 1);
        Assert.DoesNotContain(string.Join(",", original), orders);
    }
}
