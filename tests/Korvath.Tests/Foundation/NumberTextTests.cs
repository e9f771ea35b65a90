/*
 * Pins the helpers that turn numbers into short texts and texts back into values: NormalizeScore
 * rounds to a given pattern, FormatNumber cuts digits off, DisplayTime fills a label,
 * GetNumberInString collects digits and ToDateTime parses a strict layout. The number formatters
 * follow the current culture's decimal separator, so their tests fix the culture with a
 * CultureScope and don't depend on the machine. ToDateTime must ignore the culture, which its test
 * shows by running under a very different one.
 */
using engine;
using Korvath.Engine.UI;
using Korvath.Foundation;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Foundation;

public class NumberTextTests
{
    /// <summary>
    /// The suffix is chosen from the unrounded score, and only then is the quotient rounded: 999950
    /// is below one million, so it becomes 999.95 thousand and prints as 1000.0K. T is the largest
    /// suffix, so 2.5e15 grows to 2500.0T.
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
    /// The dot in the pattern stands for the culture's own separator, so "0.0" prints a comma under
    /// de-DE. The pattern "0" leaves no decimals: 12345 is 12.345 thousand and prints as 12K.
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

    /// <summary>
    /// At most three digits are kept and the rest is cut: 1019 is 1.019 thousand and gives 1.01K,
    /// 10150 gives 10.1K and 100567890 gives 100M. Zeros at the end of the fraction are dropped, so
    /// 1000 is 1K and not 1.00K.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-42, "-42")]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1019, "1.01K")]
    [InlineData(1999, "1.99K")] // cut, not rounded to 2K
    [InlineData(9999, "9.99K")]
    [InlineData(10000, "10K")]
    [InlineData(10150, "10.1K")]
    [InlineData(99999, "99.9K")]
    [InlineData(100000, "100K")]
    [InlineData(999999, "999K")]
    [InlineData(1000000, "1M")]
    [InlineData(1999999, "1.99M")]
    [InlineData(10567890, "10.5M")]   // two digits before the point: one after it
    [InlineData(12345678, "12.3M")]
    [InlineData(100567890, "100M")]   // three before it: none after
    [InlineData(999999999, "999M")]
    [InlineData(1000000000, "1B")]
    [InlineData(int.MaxValue, "2.14B")]
    public void FormatNumber_CutsToShortTexts(int n, string expected)
    {
        using var culture = new CultureScope("en-US");

        Assert.Equal(expected, CUtils.FormatNumber(n));
    }

    [Fact]
    public void FormatNumber_UsesDeviceDecimalSeparator()
    {
        using var culture = new CultureScope("de-DE");

        Assert.Equal("1,99K", CUtils.FormatNumber(1999));
        Assert.Equal("12,3M", CUtils.FormatNumber(12345678));
    }

    /// <summary>
    /// Seconds are cut, not rounded, so 59.99 stays at 59. Minutes never carry into hours, and two
    /// digits are only a minimum: 6000 seconds print as 100m:00s.
    /// </summary>
    [Theory]
    [InlineData(0f, "00m:00s")]
    [InlineData(59.99f, "00m:59s")]
    [InlineData(60f, "01m:00s")]
    [InlineData(125.7f, "02m:05s")]
    [InlineData(6000f, "100m:00s")]
    public void DisplayTime_WritesWholeMinutesAndSeconds(float seconds, string expected)
    {
        using var culture = new CultureScope("en-US");
        var label = new Text();

        CUtils.DisplayTime(label, seconds);

        Assert.Equal(expected, label.text);
    }

    /// <summary>
    /// Digits are joined across whatever stands between them, so "Level 3.14" gives 314, and a
    /// minus sign is skipped like any other character. Null and text without digits give 0, with no
    /// warning.
    /// </summary>
    [Theory]
    [InlineData("a1b2", 12)]
    [InlineData("-5", 5)]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("Level 3.14", 314)]
    [InlineData("00000000000000000042", 42)] // leading zeros do not count towards the size
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("\u0663\u0664", 34)] // Arabic-Indic digits are decimal digits too
    public void GetNumberInString_JoinsDecimalDigits(string? input, int expected)
    {
        using var host = new TestHost();

        Assert.Equal(expected, CUtils.GetNumberInString(input!));
        Assert.Empty(host.Log.Warnings);
    }

    /// <summary>
    /// The first input is one above int.MaxValue, the smallest number that no longer fits; the
    /// result is capped there and does not wrap round.
    /// </summary>
    [Theory]
    [InlineData("2147483648")]
    [InlineData("id-99999999999999999999999999")]
    public void GetNumberInString_TooManyDigits_GivesMaxValueWithWarning(string input)
    {
        using var host = new TestHost();

        Assert.Equal(int.MaxValue, CUtils.GetNumberInString(input));
        Assert.Single(host.Log.Warnings);
    }

    /// <summary>
    /// Text that departs from the yyyy-MM-dd HH:mm:ss layout, or names an impossible date or hour,
    /// gives DateTime's minimum value, the same one the second row parses to.
    /// </summary>
    [Theory]
    [InlineData("2024-02-29 23:59:07", 2024, 2, 29, 23, 59, 7)]
    [InlineData("0001-01-01 00:00:00", 1, 1, 1, 0, 0, 0)]
    [InlineData("2023-02-29 10:00:00", 1, 1, 1, 0, 0, 0)] // no such day
    [InlineData("2024-1-05 10:00:00", 1, 1, 1, 0, 0, 0)] // one-digit month
    [InlineData("2024-01-05 24:00:00", 1, 1, 1, 0, 0, 0)]
    [InlineData(" 2024-01-05 10:00:00", 1, 1, 1, 0, 0, 0)]
    [InlineData("2024-01-05 10:00:00 ", 1, 1, 1, 0, 0, 0)]
    [InlineData("2024-01-05T10:00:00", 1, 1, 1, 0, 0, 0)]
    [InlineData("2024-01-05 10:00", 1, 1, 1, 0, 0, 0)]
    [InlineData("", 1, 1, 1, 0, 0, 0)]
    [InlineData(null, 1, 1, 1, 0, 0, 0)]
    public void ToDateTime_ParsesStrictLayoutElseZeroDate(string? text, int y, int mo, int d, int h, int mi, int s)
    {
        using var culture = new CultureScope("ar-SA"); // another calendar and digits must not matter

        Assert.Equal(new DateTime(y, mo, d, h, mi, s), CUtils.ToDateTime(text!));
    }
}
