using System.Text;
using Korvath.Engine.Objects;

namespace Korvath.Engine.UI;

/// <summary>How text that does not fit its rectangle is treated.</summary>
public enum TextOverflow
{
    /// <summary>Drawn anyway, past the rectangle.</summary>
    Overflow,

    /// <summary>Made smaller (down to <see cref="Text.ResizeTextMinSize"/>) until it fits.</summary>
    BestFit,
}

/// <summary>
/// A text element of a canvas: what it shows, at which size (in canvas units, so it scales with the canvas) and in
/// which colour, aligned inside its rectangle; lines break at '\n'. Changing numbers are best written with
/// <see cref="SetText(ReadOnlySpan{char})"/> or <see cref="SetText(StringBuilder)"/>: the same characters give the
/// same string again, so a count-up that repeats allocates nothing. Main thread only.
/// </summary>
public class Text : Graphic
{
    [ContentField("text")]
    public string Value = string.Empty;

    /// <summary>Size of the glyphs in canvas units.</summary>
    [ContentField("fontSize")]
    public int FontSize = 14;

    [ContentField("alignment")]
    public TextAnchor Alignment = TextAnchor.UpperLeft;

    /// <summary>Bold glyphs (the font's bold face when the system has one); the game's look, so on unless turned off.</summary>
    [ContentField("bold")]
    public bool Bold = true;

    /// <summary>Shrinks the text to fit its rectangle, down to <see cref="ResizeTextMinSize"/>.</summary>
    [ContentField("resizeTextForBestFit")]
    public bool ResizeTextForBestFit;

    [ContentField("resizeTextMinSize")]
    public int ResizeTextMinSize = 10;

    /// <summary>A soft shadow under the glyphs, for light text over a bright picture.</summary>
    [ContentField("shadow")]
    public bool Shadow = true;

    // The text last checked for glyphs the font lacks (by reference: an unchanged text is not looked at again).
    internal string? _checkedText;

    public Text()
    {
        RaycastTarget = false;
    }

    /// <summary>Sets the text from characters; reuses the string of an earlier call with the same characters.</summary>
    public void SetText(ReadOnlySpan<char> characters)
    {
        if (characters.SequenceEqual(Value.AsSpan()))
        {
            return;
        }

        Value = Engine.UI.Strings.Get(characters);
    }

    /// <summary>Sets the text from a reused builder; reuses the string of an earlier call with the same characters.</summary>
    public void SetText(StringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        Span<char> chars = stackalloc char[Math.Min(builder.Length, 256)];
        if (builder.Length > chars.Length)
        {
            Value = builder.ToString();
            return;
        }

        builder.CopyTo(0, chars, builder.Length);
        SetText(chars);
    }

    /// <summary>Sets the text to <paramref name="value"/> in decimal, without allocating once the number has been shown.</summary>
    public void SetNumber(long value, ReadOnlySpan<char> prefix = default)
    {
        Span<char> chars = stackalloc char[48];
        prefix.CopyTo(chars);
        value.TryFormat(chars[prefix.Length..], out var written, default, System.Globalization.CultureInfo.InvariantCulture);
        SetText(chars[..(prefix.Length + written)]);
    }
}

/// <summary>
/// Strings for texts set from characters: one string per distinct character sequence, so that numbers shown again
/// and again are made once. Bounded: past <see cref="Capacity"/> distinct texts new ones are made each time.
/// One per engine (<see cref="UISystem.Strings"/>); main thread only.
/// </summary>
public sealed class TextStrings
{
    public const int Capacity = 8192;

    private readonly HashSet<string> _pool = new(StringComparer.Ordinal);
    private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _lookup;

    internal TextStrings() => _lookup = _pool.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The string holding <paramref name="characters"/>.</summary>
    public string Get(ReadOnlySpan<char> characters)
    {
        if (characters.IsEmpty)
        {
            return string.Empty;
        }

        if (_lookup.TryGetValue(characters, out var existing))
        {
            return existing;
        }

        var made = new string(characters);
        if (_pool.Count < Capacity)
        {
            _pool.Add(made);
        }

        return made;
    }
}
