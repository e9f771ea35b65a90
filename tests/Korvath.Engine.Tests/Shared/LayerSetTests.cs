using Korvath.Engine.Shared;
using Xunit;

namespace Korvath.Engine.Tests.Shared;

public class LayerSetTests
{
    public static TheoryData<int> AllLayers()
    {
        var data = new TheoryData<int>();
        for (var layer = 0; layer < 32; layer++)
        {
            data.Add(layer);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllLayers))]
    public void LayerIndex_OfSingleLayerSet_IsThatLayer(int layer)
    {
        var set = LayerSet.Of(layer);

        Assert.Equal(layer, set.LayerIndex);
        Assert.True(set.Contains(layer));
    }

    [Theory]
    [InlineData(0b11, 1)]                    // log2(3) = 1.58
    [InlineData(0b1010, 3)]                  // log2(10) = 3.32
    [InlineData(0b1111_1111, 7)]             // log2(255) = 7.99
    [InlineData(unchecked((int)0x80000001), 31)]
    [InlineData(0x00FFFF00, 23)]
    [InlineData(0x00FFFFFF, 24)]             // exact as a float, but its single-precision log2 rounds up to 24
    [InlineData(0x01FFFFFF, 25)]             // the value itself rounds up to 2^25 as a float
    [InlineData(-1, 31)]                     // every layer: rounds up to 2^32, held at the last real layer
    [InlineData(unchecked((int)0xFFFFFF00), 31)]
    [InlineData(0, -1)]                      // empty: no layer
    public void LayerIndex_OfMixedSet_TruncatesLog2OfValueAsFloat(int value, int expected)
    {
        Assert.Equal(expected, new LayerSet(value).LayerIndex);
    }

    [Fact]
    public void Contains_ChecksBitsAndRejectsOutOfRangeLayers()
    {
        var set = LayerSet.Of(0, 8, 31);

        Assert.True(set.Contains(0));
        Assert.True(set.Contains(8));
        Assert.True(set.Contains(31));
        Assert.False(set.Contains(1));
        Assert.False(set.Contains(32));
        Assert.False(set.Contains(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerSet.Of(32));
    }
}
