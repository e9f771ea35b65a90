/*
 * Turns the array, text and number forms of a JSON value into vectors, rotations, colours and
 * layer sets, both for an object's own keys and for component fields. Number arrays go through one
 * shared reader, which checks the length and fills a stack buffer owned by the caller. Only layer
 * sets need the parser instance, whose reader knows the layer names. A value of the wrong form
 * throws at once, and the scope supplies the file, object and field for the message.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Korvath.Engine.Shared;

namespace Korvath.Engine.Content;

/// <summary>Field values given as short arrays or codes: vectors, rotations, colours and layer sets.</summary>
internal sealed partial class SceneParser
{
    /// <summary>
    /// Reads <paramref name="min"/> to <paramref name="max"/> numbers into <paramref name="into"/> and gives how many.
    /// An element's label ("position[1]") is made only for its error: every object of a file has a few of these.
    /// </summary>
    private static int ReadFloats(JsonElement v, int min, int max, Scope s, string shape, Span<float> into)
    {
        // -1 for anything but an array lies below every minimum, so one range check refuses wrong
        // kinds and wrong lengths alike.
        var count = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : -1;
        if (count < min || count > max)
        {
            throw s.Fail($"expected {shape}, got {Raw(v)}");
        }

        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            into[i] = TryFloat(item, out var f) ? f : throw s.Nested($"[{i}]").Fail($"expected a number, got {Raw(item)}");
            i++;
        }

        return count;
    }

    private static Vector2 ReadVector2(JsonElement v, Scope s)
    {
        Span<float> f = stackalloc float[2];
        ReadFloats(v, 2, 2, s, "[x, y]", f);
        return new Vector2(f[0], f[1]);
    }

    private static Vector3 ReadVector3(JsonElement v, Scope s, string shape)
    {
        Span<float> f = stackalloc float[3];
        ReadFloats(v, 3, 3, s, shape, f);
        return new Vector3(f[0], f[1], f[2]);
    }

    private static Vector4 ReadVector4(JsonElement v, Scope s)
    {
        Span<float> f = stackalloc float[4];
        ReadFloats(v, 4, 4, s, "[x, y, z, w]", f);
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    private static Quaternion ReadRotation(JsonElement v, Scope s)
    {
        Span<float> f = stackalloc float[4];
        // The count picks the form: three numbers are Euler degrees, four a quaternion.
        if (ReadFloats(v, 3, 4, s, "Euler degrees [x, y, z] or a quaternion [x, y, z, w]", f) == 3)
        {
            return Euler.FromDegrees(f[0], f[1], f[2]);
        }

        var q = new Quaternion(f[0], f[1], f[2], f[3]);
        // The squared length is compared, so the limit is a length of about 1e-6. The quaternion
        // is returned as given, not normalized.
        return q.LengthSquared() > 1e-12f ? q : throw s.Fail("a quaternion of length 0 is no rotation");
    }

    private static Color ReadColor(JsonElement v, Scope s)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var text = v.GetString()!;
            // Six or eight digits always fit a uint, and the hex style admits no sign or spaces.
            if (text.Length is 7 or 9 && text[0] == '#'
                && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hex))
            {
                if (text.Length == 7)
                {
                    // Adds full alpha so both lengths unpack alike: "#FF8000" becomes 0xFF8000FF,
                    // that is 1, 0.502, 0, 1.
                    hex = (hex << 8) | 0xFF;
                }

                return new Color((hex >> 24) / 255f, ((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
            }

            throw s.Fail($"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got {Raw(v)}");
        }

        Span<float> f = stackalloc float[4];
        var count = ReadFloats(v, 3, 4, s, "a colour [r, g, b], [r, g, b, a] or \"#RRGGBB\"", f);
        // Array components are taken as written, neither divided by 255 nor clamped.
        return new Color(f[0], f[1], f[2], count == 4 ? f[3] : 1f);
    }

    private LayerSet ReadLayerSet(JsonElement v, Scope s)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            // Signed and unsigned spellings are both accepted: -1 and 4294967295 each set all 32
            // bits.
            if (v.TryGetInt64(out var mask) && mask is >= int.MinValue and <= uint.MaxValue)
            {
                return new LayerSet(unchecked((int)mask));
            }

            throw s.Fail($"expected a 32-bit layer mask, got {Raw(v)}");
        }

        if (v.ValueKind != JsonValueKind.Array)
        {
            throw s.Fail($"expected a layer mask or an array of layer names, got {Raw(v)}");
        }

        // An empty array is valid and gives this empty set.
        var set = LayerSet.None;
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // Names and indices may be mixed in one array; whatever is neither ends as -1 and
            // fails below.
            var index = item.ValueKind == JsonValueKind.String ? reader.Layers.IndexOf(item.GetString()!)
                : item.ValueKind == JsonValueKind.Number && item.TryGetInt32(out var n) && n is >= 0 and <= 31 ? n
                : -1;
            if (index < 0)
            {
                throw s.Nested($"[{i}]").Fail(reader.Layers.Unknown("layer", Raw(item)));
            }

            set = set.With(index);
            i++;
        }

        return set;
    }
}
