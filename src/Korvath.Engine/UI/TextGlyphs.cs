namespace Korvath.Engine.UI;

/// <summary>
/// The characters the game's texts may use: the window bakes exactly these from its font (ASCII, Latin-1 and a few
/// signs: – — ‘ ’ “ ” • … × ★ ☆ ← → ↑ ↓ € ✓). The UI stage warns once per text that holds another one, which would be
/// drawn as '?'. Thread-safe.
/// </summary>
public static class TextGlyphs
{
    private static readonly int[] Extra = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2605, 0x2606, 0x2190, 0x2191, 0x2192, 0x2193, 0x20AC, 0x2713];

    /// <summary>Every code point baked, in increasing order.</summary>
    public static IReadOnlyList<int> Codepoints { get; } = Make();

    /// <summary>Whether <paramref name="c"/> has a glyph (line breaks count as having one).</summary>
    public static bool Covers(char c) => c is '\n' or '\r' or (>= ' ' and <= '~') or (>= '\u00A0' and <= '\u00FF') || Array.IndexOf(Extra, c) >= 0;

    /// <summary>The first character of <paramref name="text"/> without a glyph, or null when every one has one.</summary>
    public static char? FirstMissing(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text)
        {
            if (!Covers(c))
            {
                return c;
            }
        }

        return null;
    }

    private static int[] Make()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c <= 255; c++)
        {
            list.Add(c);
        }

        list.AddRange(Extra);
        list.Sort();
        return [.. list];
    }
}
