using System.Numerics;

namespace Korvath.Solver;

/// <summary>
/// The screen pixels the solver aims at, as a player would point: a ring round the inside of the screen, walked
/// anticlockwise from the bottom-left corner. Wherever the hero stands inside it, the directions from the hero to the
/// ring's points go all the way round; nothing of the level is read to place them. A point over nothing a throw can
/// aim at (the sky, ground beyond the stage) simply throws nothing.
/// </summary>
internal static class AimRing
{
    // The ring's edges as shares of the screen: the stage fills the width and most of the height of every level.
    private const float Left = 0.11f;
    private const float Right = 0.89f;
    private const float Bottom = 0.16f;
    private const float Top = 0.83f;

    /// <summary>The ring's length in pixels.</summary>
    public static float Length
    {
        get
        {
            var (w, h) = Size;
            return 2f * (w + h);
        }
    }

    private static (float W, float H) Size =>
        ((Right - Left) * Trial.Screen.X, (Top - Bottom) * Trial.Screen.Y);

    /// <summary>The pixel at <paramref name="distance"/> pixels along the ring (any number: it wraps), whole pixels.</summary>
    public static Vector2 At(float distance)
    {
        var (w, h) = Size;
        var d = distance % Length;
        if (d < 0f)
        {
            d += Length;
        }

        var x0 = Left * Trial.Screen.X;
        var y0 = Bottom * Trial.Screen.Y;
        Vector2 p;
        if (d < w)
        {
            p = new Vector2(x0 + d, y0);
        }
        else if (d < w + h)
        {
            p = new Vector2(x0 + w, y0 + (d - w));
        }
        else if (d < 2f * w + h)
        {
            p = new Vector2(x0 + w - (d - w - h), y0 + h);
        }
        else
        {
            p = new Vector2(x0, y0 + h - (d - 2f * w - h));
        }

        return new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
    }

    /// <summary><paramref name="count"/> points evenly along the ring, as distances.</summary>
    public static IEnumerable<float> Even(int count) => Enumerable.Range(0, count).Select(i => i * Length / count);
}
