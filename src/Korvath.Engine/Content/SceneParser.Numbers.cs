/*
 * Turns single JSON values into the plain values that fields hold. Each reader checks the JSON
 * kind before it asks for the value, because the TryGet number calls throw on anything that is not
 * a number, and reports a mismatch through the field's Scope. Whole numbers and numeric enum
 * values share ReadInteger and its range table. TryFloat returns false instead of throwing, so its
 * caller words the error.
 */
using System.Globalization;
using System.Text.Json;

namespace Korvath.Engine.Content;

/// <summary>Field values of the plain kinds: truth values, texts, characters, numbers and enum names.</summary>
internal sealed partial class SceneParser
{
    /// <summary>
    /// Bounds are decimals because decimal holds the ends of long and ulong exactly, where double
    /// would round them. ReadInteger indexes this table directly, so a type without an entry ends
    /// in a KeyNotFoundException.
    /// </summary>
    private static readonly Dictionary<Type, (decimal Min, decimal Max)> IntegerRanges = new()
    {
        [typeof(sbyte)] = (sbyte.MinValue, sbyte.MaxValue),
        [typeof(byte)] = (byte.MinValue, byte.MaxValue),
        [typeof(short)] = (short.MinValue, short.MaxValue),
        [typeof(ushort)] = (ushort.MinValue, ushort.MaxValue),
        [typeof(int)] = (int.MinValue, int.MaxValue),
        [typeof(uint)] = (uint.MinValue, uint.MaxValue),
        [typeof(long)] = (long.MinValue, long.MaxValue),
        [typeof(ulong)] = (ulong.MinValue, ulong.MaxValue),
    };

    private static ConstantValue ReadBool(JsonElement v, Scope s)
    {
        return v.ValueKind switch
        {
            JsonValueKind.True => new ConstantValue(true),
            JsonValueKind.False => new ConstantValue(false),
            _ => throw s.Fail($"expected true or false, got {Raw(v)}"),
        };
    }

    private static ConstantValue ReadText(JsonElement v, Scope s)
    {
        // Null is a valid text, unlike for the other readers here, which refuse it.
        return v.ValueKind switch
        {
            JsonValueKind.String => new ConstantValue(v.GetString()),
            JsonValueKind.Null => ConstantValue.Null,
            _ => throw s.Fail($"expected a text, got {Raw(v)}"),
        };
    }

    private static ConstantValue ReadChar(JsonElement v, Scope s)
    {
        // Length counts UTF-16 units, so an empty text fails, and so does an emoji stored as two
        // units.
        return v.ValueKind == JsonValueKind.String && v.GetString() is { Length: 1 } c
            ? new ConstantValue(c[0])
            : throw s.Fail($"expected a text of one character, got {Raw(v)}");
    }

    // Shaped as a ValueReader: one reader serves every whole-number type.
    private static ConstantValue ReadWhole(SceneParser parser, JsonElement v, Type t, Scope s) => new(ReadInteger(v, t, s));

    private static object ReadInteger(JsonElement v, Type t, Scope s)
    {
        var (min, max) = IntegerRanges[t];
        // For a byte, 3 and 3.0 pass, 3.5 fails the truncation test and 256 fails the upper bound.
        // A number too large for decimal, such as 1e40, makes TryGetDecimal return false and gets
        // the same error.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDecimal(out var d) && d == decimal.Truncate(d) && d >= min && d <= max)
        {
            // Boxes the number as exactly t. The range test above keeps this conversion from
            // overflowing.
            return Convert.ChangeType(d, t, CultureInfo.InvariantCulture);
        }

        throw s.Fail($"expected a whole number from {min} to {max}, got {Raw(v)}");
    }

    private static float ReadFloat(JsonElement v, Scope s) => TryFloat(v, out var f) ? f : throw s.Fail($"expected a number, got {Raw(v)}");

    private static bool TryFloat(JsonElement v, out float f)
    {
        // The size is tested as a double before the cast: 1e39 is a finite double but would become
        // infinity as a float.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue)
        {
            f = (float)d;
            return true;
        }

        f = 0f;
        return false;
    }

    private static ConstantValue ReadDouble(JsonElement v, Scope s)
    {
        return v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d)
            ? new ConstantValue(d)
            : throw s.Fail($"expected a number, got {Raw(v)}");
    }

    private static ConstantValue ReadDecimal(JsonElement v, Scope s)
    {
        return v.ValueKind == JsonValueKind.Number && v.TryGetDecimal(out var m)
            ? new ConstantValue(m)
            : throw s.Fail($"expected a number, got {Raw(v)}");
    }

    private static object ReadEnum(JsonElement v, Type t, Scope s)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var name = v.GetString()!;
            // Looked up among the declared names first, since Enum.Parse alone would also accept
            // "3" or "A, B". Case must match.
            if (Array.IndexOf(Enum.GetNames(t), name) >= 0)
            {
                return Enum.Parse(t, name, ignoreCase: false);
            }

            throw s.Fail($"'{name}' is not a {t.Name} (one of: {string.Join(", ", Enum.GetNames(t))})");
        }

        if (v.ValueKind == JsonValueKind.Number)
        {
            // Read in the range of the underlying type, so 300 for an enum over byte already fails
            // in ReadInteger.
            var value = Enum.ToObject(t, ReadInteger(v, Enum.GetUnderlyingType(t), s));
            // A flags enum takes any number in range, as 3 for 1 and 2 combined need not be
            // declared. Other enums need a declared value, or control falls to the error below.
            if (t.IsDefined(typeof(FlagsAttribute), false) || Enum.IsDefined(t, value))
            {
                return value;
            }
        }

        throw s.Fail($"expected a {t.Name} name (one of: {string.Join(", ", Enum.GetNames(t))}), got {Raw(v)}");
    }
}
