using System.Globalization;

namespace Korvath.Foundation;

/// <summary>Abbreviated number texts for the coin counters. Pure functions; any thread.</summary>
public static class Normalization
{
    // Tested from the largest down; the T tier divides by its own threshold.
    private const float Trillion = 1e12f;
    private const float Billion = 1e9f;
    private const float Million = 1e6f;
    private const float Thousand = 1000f;

    /// <summary>
    /// <paramref name="Score"/> divided down to T, B, M or K and written with the custom number pattern
    /// <paramref name="format"/> (for example "0.0") in the device culture, then the suffix; below 1000 the score
    /// rounded to a whole number. The suffix is chosen before rounding, so 999950 gives "1000.0K", not "1.0M".
    /// </summary>
    public static string NormalizeScore(float Score, string format)
    {
        var culture = CultureInfo.CurrentCulture;
        var pattern = "{0:" + format + "}";
        if (Score >= Trillion)
        {
            return string.Format(culture, pattern, Score / Trillion) + "T";
        }

        if (Score >= Billion)
        {
            return string.Format(culture, pattern, Score / Billion) + "B";
        }

        if (Score >= Million)
        {
            return string.Format(culture, pattern, Score / Million) + "M";
        }

        if (Score >= Thousand)
        {
            return string.Format(culture, pattern, Score / Thousand) + "K";
        }

        return string.Format(culture, "{0:0}", Score);
    }
}
