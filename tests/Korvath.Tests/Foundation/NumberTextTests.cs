/*
 * Pins how scores are shortened, with the suffix chosen from the unrounded value and the decimal
 * separator taken from the culture that each test sets before formatting.
 */
using Korvath.Engine.UI;
using Korvath.Foundation;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Foundation;

public class NumberTextTests
{
    /// <summary>
    /// 999950 is below a million, so it is divided by 1000 to 999.95 and rounds to 1000.0K. T is
    /// the largest suffix here, so 2.5e15 stays at 2500.0T.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(999f, "999")]
    [InlineData(999.6f, "1000")] // rounds, but the suffix starts at 1000 exactly
    [InlineData(1000f, "1.0K")]
    [InlineData(1250f, "1.3K")] // half away from zero
    [InlineData(12345f, "12.3K")]
    [InlineData(999950f, "1000.0K")]
    [InlineData(999999f, "1000.0K")] // never moves up to M through rounding
    [InlineData(1e6f, "1.0M")]
    [InlineData(2500000f, "2.5M")]
    [InlineData(1e9f, "1.0B")]
    [InlineData(1.5e9f, "1.5B")]
    [InlineData(1e12f, "1.0T")]
    [InlineData(2.5e15f, "2500.0T")]
    [InlineData(-1234.5f, "-1235")] // negatives: rounded, no suffix
    [InlineData(-50000f, "-50000")]
    public void NormalizeScore_WithOneDecimalPattern(float score, string expected)
    {
        using var culture = new CultureScope("en-US");

        Assert.Equal(expected, Normalization.NormalizeScore(score, "0.0"));
    }

    /// <summary>
    /// The pattern sets the decimals: "0" turns 12.345 into 12K, while "0.00" pads 2.5 to 2,50M.
    /// </summary>
    [Theory]
    [InlineData(1250f, "0.0", "1,3K")]
    [InlineData(2500000f, "0.00", "2,50M")]
    [InlineData(12345f, "0", "12K")]
    public void NormalizeScore_UsesDeviceDecimalSeparatorAndGivenPattern(float score, string format, string expected)
    {
        using var culture = new CultureScope("de-DE");

        Assert.Equal(expected, Normalization.NormalizeScore(score, format));
    }
}
