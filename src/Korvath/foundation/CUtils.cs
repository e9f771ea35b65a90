using System.Globalization;
using Korvath.Engine.Animation;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;
using Korvath.Engine.UI;

namespace Korvath.Foundation;

/// <summary>Small helpers of the screens: a time text, easing curves, number texts, string and random helpers. Main thread only.</summary>
public static class CUtils
{
    /// <summary>What <see cref="GetAnimLenght"/> gives when the clip is not found.</summary>
    public const float MissingClipLength = 0.5f;

    /// <summary>Sets <paramref name="timeText"/> to whole minutes and seconds, "02m:05s" for 125.7 s; minutes grow past 99.</summary>
    public static void DisplayTime(Text timeText, float timeToDisplay)
    {
        ArgumentNullException.ThrowIfNull(timeText);
        var minutes = MathF.Floor(timeToDisplay / 60f);
        var seconds = MathF.Floor(timeToDisplay % 60f);
        timeText.text = string.Format(CultureInfo.CurrentCulture, "{0:00}m:{1:00}s", minutes, seconds);
    }

    public static float EaseIn(float t) => t * t * t;

    public static float EaseOut(float t) => 1f - (1f - t) * (1f - t) * (1f - t);

    /// <summary>
    /// A short count text that never rounds up: 999, 1.99K (for 1999), 99.9K, then 100K to 999K, and the same steps in M and
    /// B (1.99M, 12.3M, 999M, 2.14B).
    /// </summary>
    public static string FormatNumber(int n)
    {
        var culture = CultureInfo.CurrentCulture;
        if (n <= 999)
        {
            return n.ToString(culture);
        }

        // Subtracting half of the last shown unit turns the pattern's rounding into truncation.
        if (n <= 9999)
        {
            return string.Format(culture, "{0:#,.##}K", n - 5);
        }

        if (n <= 99999)
        {
            return string.Format(culture, "{0:#,.#}K", n - 50);
        }

        if (n <= 999_999)
        {
            return (n / 1000).ToString(culture) + "K";
        }

        return n < 1_000_000_000 ? Truncated(n, 1_000_000, "M", culture) : Truncated(n, 1_000_000_000, "B", culture);
    }

    // Three significant digits at most, cut rather than rounded, as the K texts do: 1.99, 12.3, 123.
    private static string Truncated(int n, int unit, string suffix, CultureInfo culture)
    {
        var whole = n / unit;
        var step = whole < 10 ? unit / 100 : whole < 100 ? unit / 10 : unit;
        var shown = (decimal)(n / step * step) / unit;
        return shown.ToString("0.##", culture) + suffix;
    }

    /// <summary>The length in seconds of the first clip of the animator's controller named exactly <paramref name="animName"/>, else 0.5.</summary>
    public static float GetAnimLenght(Animator animator, string animName)
    {
        var clip = animator.IsAlive() ? animator.runtimeAnimatorController?.FindClip(animName) : null;
        return clip?.length ?? MissingClipLength;
    }

    /// <summary>
    /// The number made of every decimal digit of <paramref name="strInput"/> in order ("a1b2" gives 12, "-5" gives 5),
    /// 0 when there is none. A number too large for an int gives <see cref="int.MaxValue"/> and a warning.
    /// </summary>
    public static int GetNumberInString(string strInput)
    {
        if (string.IsNullOrEmpty(strInput))
        {
            return 0;
        }

        long value = 0;
        foreach (var c in strInput)
        {
            if (!char.IsDigit(c))
            {
                continue;
            }

            // Any script's decimal digits count, not only ASCII ones.
            value = value * 10 + (long)char.GetNumericValue(c);
            if (value > int.MaxValue)
            {
                Log.Warning($"[CUtils] GetNumberInString: the digits of '{strInput}' do not fit a 32-bit integer; using {int.MaxValue}.");
                return int.MaxValue;
            }
        }

        return (int)value;
    }

    /// <summary>
    /// A draw from the engine's random generator in [<paramref name="fromNr"/>, <paramref name="exclusiveToNr"/>) other
    /// than <paramref name="exceptNr"/>. When the range holds no other value it logs a warning and gives
    /// <paramref name="fromNr"/> rather than drawing for ever.
    /// </summary>
    public static int RandomExcept(int fromNr, int exclusiveToNr, int exceptNr)
    {
        var count = (long)exclusiveToNr - fromNr;
        if (count <= 0 || (count == 1 && fromNr == exceptNr))
        {
            Log.Warning($"[CUtils] RandomExcept: [{fromNr}, {exclusiveToNr}) holds no value other than {exceptNr}; returning {fromNr}.");
            return fromNr;
        }

        int draw;
        do
        {
            draw = EngineRandom.Range(fromNr, exclusiveToNr);
        }
        while (draw == exceptNr);

        return draw;
    }

    public static void SwapValue<T>(ref T value1, ref T value2) => (value1, value2) = (value2, value1);

    /// <summary>"yyyy-MM-dd HH:mm:ss" read strictly in the invariant culture; anything else gives the zero date-time.</summary>
    public static DateTime ToDateTime(string dateString) =>
        DateTime.TryParseExact(dateString, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            ? date
            : default;
}
