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
    /// <paramref name="score"/> divided down to T, B, M or K and written with the custom number pattern
    /// <paramref name="format"/> (for example "0.0") in the device culture, then the suffix; below 1000 the score
    /// rounded to a whole number. The suffix is chosen before rounding, so 999950 gives "1000.0K", not "1.0M".
    /// </summary>
    public static string NormalizeScore(float score, string format)
    {
        var culture = CultureInfo.CurrentCulture;
        var pattern = "{0:" + format + "}";
        if (score >= Trillion)
        {
            return string.Format(culture, pattern, score / Trillion) + "T";
        }

        if (score >= Billion)
        {
            return string.Format(culture, pattern, score / Billion) + "B";
        }

        if (score >= Million)
        {
            return string.Format(culture, pattern, score / Million) + "M";
        }

        if (score >= Thousand)
        {
            return string.Format(culture, pattern, score / Thousand) + "K";
        }

        return string.Format(culture, "{0:0}", score);
    }
}
