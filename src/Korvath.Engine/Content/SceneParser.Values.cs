using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;

namespace Korvath.Engine.Content;

/// <summary>Field values: every value form a content file may give, checked and turned into <see cref="ValueNode"/>s.</summary>
internal sealed partial class SceneParser
{
    public const string TemplatePrefix = "template:";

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

    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> RecordFields = new();

    private ValueNode ReadValue(JsonElement v, Type t, Scope s)
    {
        if (Nullable.GetUnderlyingType(t) is { } underlying)
        {
            return v.ValueKind == JsonValueKind.Null ? ConstantValue.Null : ReadValue(v, underlying, s);
        }

        if (t == typeof(bool))
        {
            return v.ValueKind switch
            {
                JsonValueKind.True => new ConstantValue(true),
                JsonValueKind.False => new ConstantValue(false),
                _ => throw s.Fail($"expected true or false, got {Raw(v)}"),
            };
        }

        if (t == typeof(string))
        {
            return v.ValueKind switch
            {
                JsonValueKind.String => new ConstantValue(v.GetString()),
                JsonValueKind.Null => ConstantValue.Null,
                _ => throw s.Fail($"expected a text, got {Raw(v)}"),
            };
        }

        if (t == typeof(char))
        {
            return v.ValueKind == JsonValueKind.String && v.GetString() is { Length: 1 } c
                ? new ConstantValue(c[0])
                : throw s.Fail($"expected a text of one character, got {Raw(v)}");
        }

        if (IntegerRanges.ContainsKey(t))
        {
            return new ConstantValue(ReadInteger(v, t, s));
        }

        if (t == typeof(float))
        {
            return new ConstantValue(ReadFloat(v, s));
        }

        if (t == typeof(double))
        {
            return v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d)
                ? new ConstantValue(d)
                : throw s.Fail($"expected a number, got {Raw(v)}");
        }

        if (t == typeof(decimal))
        {
            return v.ValueKind == JsonValueKind.Number && v.TryGetDecimal(out var m)
                ? new ConstantValue(m)
                : throw s.Fail($"expected a number, got {Raw(v)}");
        }

        if (t.IsEnum)
        {
            return new ConstantValue(ReadEnum(v, t, s));
        }

        if (t == typeof(Vector2))
        {
            Span<float> f = stackalloc float[2];
            ReadFloats(v, 2, 2, s, "[x, y]", f);
            return new ConstantValue(new Vector2(f[0], f[1]));
        }

        if (t == typeof(Vector3))
        {
            return new ConstantValue(ReadVector3(v, s, "[x, y, z]"));
        }

        if (t == typeof(Vector4))
        {
            Span<float> f = stackalloc float[4];
            ReadFloats(v, 4, 4, s, "[x, y, z, w]", f);
            return new ConstantValue(new Vector4(f[0], f[1], f[2], f[3]));
        }

        if (t == typeof(Quaternion))
        {
            return new ConstantValue(ReadRotation(v, s));
        }

        if (t == typeof(Color))
        {
            return new ConstantValue(ReadColor(v, s));
        }

        if (t == typeof(LayerSet))
        {
            return new ConstantValue(ReadLayerSet(v, s));
        }

        if (typeof(EngineObject).IsAssignableFrom(t))
        {
            return ReadReference(v, t, s);
        }

        if (typeof(IAsset).IsAssignableFrom(t))
        {
            return ReadAsset(v, t, s);
        }

        if (DataFields.ElementType(t) is { } element)
        {
            if (v.ValueKind == JsonValueKind.Null)
            {
                return ConstantValue.Null;
            }

            if (v.ValueKind != JsonValueKind.Array)
            {
                throw s.Fail($"expected an array, got {Raw(v)}");
            }

            var items = new ValueNode[v.GetArrayLength()];
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                items[i] = ReadValue(item, element, s.Nested($"[{i}]"));
                i++;
            }

            return t.IsArray ? new ArrayValue(element, items) : new ListValue(t, items);
        }

        if (t.IsValueType || (t.IsClass && t.IsDefined(typeof(SerializableAttribute), false)))
        {
            return ReadRecord(v, t, s);
        }

        throw s.Fail($"a field of type {t.Name} cannot be set from a file");
    }

    private static object ReadInteger(JsonElement v, Type t, Scope s)
    {
        var (min, max) = IntegerRanges[t];
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDecimal(out var d) && d == decimal.Truncate(d) && d >= min && d <= max)
        {
            return Convert.ChangeType(d, t, CultureInfo.InvariantCulture);
        }

        throw s.Fail($"expected a whole number from {min} to {max}, got {Raw(v)}");
    }

    private static float ReadFloat(JsonElement v, Scope s) => TryFloat(v, out var f) ? f : throw s.Fail($"expected a number, got {Raw(v)}");

    private static bool TryFloat(JsonElement v, out float f)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue)
        {
            f = (float)d;
            return true;
        }

        f = 0f;
        return false;
    }

    /// <summary>
    /// Reads <paramref name="min"/> to <paramref name="max"/> numbers into <paramref name="into"/> and gives how many.
    /// An element's label ("position[1]") is made only for its error: every object of a file has a few of these.
    /// </summary>
    private static int ReadFloats(JsonElement v, int min, int max, Scope s, string shape, Span<float> into)
    {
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

    private static Vector3 ReadVector3(JsonElement v, Scope s, string shape)
    {
        Span<float> f = stackalloc float[3];
        ReadFloats(v, 3, 3, s, shape, f);
        return new Vector3(f[0], f[1], f[2]);
    }

    private static Quaternion ReadRotation(JsonElement v, Scope s)
    {
        Span<float> f = stackalloc float[4];
        if (ReadFloats(v, 3, 4, s, "Euler degrees [x, y, z] or a quaternion [x, y, z, w]", f) == 3)
        {
            return Euler.FromDegrees(f[0], f[1], f[2]);
        }

        var q = new Quaternion(f[0], f[1], f[2], f[3]);
        return q.LengthSquared() > 1e-12f ? q : throw s.Fail("a quaternion of length 0 is no rotation");
    }

    private static object ReadEnum(JsonElement v, Type t, Scope s)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var name = v.GetString()!;
            if (Array.IndexOf(Enum.GetNames(t), name) >= 0)
            {
                return Enum.Parse(t, name, ignoreCase: false);
            }

            throw s.Fail($"'{name}' is not a {t.Name} (one of: {string.Join(", ", Enum.GetNames(t))})");
        }

        if (v.ValueKind == JsonValueKind.Number)
        {
            var value = Enum.ToObject(t, ReadInteger(v, Enum.GetUnderlyingType(t), s));
            if (t.IsDefined(typeof(FlagsAttribute), false) || Enum.IsDefined(t, value))
            {
                return value;
            }
        }

        throw s.Fail($"expected a {t.Name} name (one of: {string.Join(", ", Enum.GetNames(t))}), got {Raw(v)}");
    }

    private static Color ReadColor(JsonElement v, Scope s)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var text = v.GetString()!;
            if (text.Length is 7 or 9 && text[0] == '#'
                && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hex))
            {
                if (text.Length == 7)
                {
                    hex = (hex << 8) | 0xFF;
                }

                return new Color((hex >> 24) / 255f, ((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
            }

            throw s.Fail($"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got {Raw(v)}");
        }

        Span<float> f = stackalloc float[4];
        var count = ReadFloats(v, 3, 4, s, "a colour [r, g, b], [r, g, b, a] or \"#RRGGBB\"", f);
        return new Color(f[0], f[1], f[2], count == 4 ? f[3] : 1f);
    }

    private LayerSet ReadLayerSet(JsonElement v, Scope s)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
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

        var set = LayerSet.None;
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            var index = item.ValueKind == JsonValueKind.String ? reader.Layers.IndexOf(item.GetString()!)
                : item.ValueKind == JsonValueKind.Number && item.TryGetInt32(out var n) && n is >= 0 and <= 31 ? n
                : -1;
            if (index < 0)
            {
                throw s.Nested($"[{i}]").Fail($"unknown layer {Raw(item)} (layers are listed in {LayerTable.FileName})");
            }

            set = set.With(index);
            i++;
        }

        return set;
    }

    private ValueNode ReadReference(JsonElement v, Type t, Scope s)
    {
        if (v.ValueKind == JsonValueKind.Null)
        {
            return ConstantValue.Null;
        }

        if (v.ValueKind != JsonValueKind.String)
        {
            throw s.Fail($"expected an object path (\"Waypoints/A1\", \"./Hand\", \"template:enemies/Grunt\") or null, got {Raw(v)}");
        }

        var path = v.GetString()!;
        if (path.StartsWith(TemplatePrefix, StringComparison.Ordinal))
        {
            return ReadTemplateReference(path[TemplatePrefix.Length..], t, s);
        }

        var target = ResolvePath(path, s);
        if (!t.IsAssignableFrom(typeof(GameObject)) && !target.Holds(t))
        {
            throw s.Fail($"object '{target.Path}' has no {t.Name}");
        }

        return new ObjectReferenceValue(target, t, path);
    }

    private TemplateReferenceValue ReadTemplateReference(string name, Type t, Scope s)
    {
        s.Doc.Uses.Add(name);
        // A template still being read (one that refers to itself, or two that refer to each other) is checked
        // once this read has every template it needs.
        if (_reading.Contains(name))
        {
            var doc = s.Doc;
            var holder = s.Holder;
            var label = s.Label;
            _laterChecks.Add(() => CheckTemplateRoot(Template(name, doc.File, holder.Path, label), t, new Scope(doc, holder, label)));
        }
        else
        {
            CheckTemplateRoot(Template(name, s.Doc.File, s.Holder.Path, s.Label), t, s);
        }

        return new TemplateReferenceValue(name, t);
    }

    private static void CheckTemplateRoot(ParsedTemplate template, Type t, Scope s)
    {
        if (!t.IsAssignableFrom(typeof(GameObject)) && !template.Root.Holds(t))
        {
            throw s.Fail($"the root of template '{template.Name}' has no {t.Name}");
        }
    }

    /// <summary>
    /// An object path: from the file's roots ("Waypoints/A1"; in a template the first name is the template's root),
    /// or from the object holding the field ("." itself, "./Hand" a child, "../Sibling" beside it).
    /// </summary>
    private static ObjectNode ResolvePath(string path, Scope s)
    {
        var parts = path.Split('/');
        if (parts.Any(p => p.Length == 0))
        {
            throw s.Fail($"'{path}' is not an object path (names joined by '/')");
        }

        ObjectNode? at;
        var first = 0;
        if (parts[0] is "." or "..")
        {
            at = s.Holder;
        }
        else
        {
            at = s.Doc.FindRoot(parts[0]);
            first = 1;
        }

        for (var i = first; i < parts.Length && at is not null; i++)
        {
            if (parts[i] == "..")
            {
                at = at.Parent ?? throw s.Fail($"'{path}' goes above the top of the tree");
            }
            else if (parts[i] != ".")
            {
                at = at.FindChild(parts[i]);
            }
        }

        return at ?? throw s.Fail($"no object at '{path}'");
    }

    private static ValueNode ReadAsset(JsonElement v, Type t, Scope s)
    {
        if (v.ValueKind == JsonValueKind.Null)
        {
            return ConstantValue.Null;
        }

        if (v.ValueKind != JsonValueKind.String)
        {
            throw s.Fail($"expected an asset name, got {Raw(v)}");
        }

        var name = v.GetString()!;
        var resolve = AssetResolvers.Find(t) ?? throw s.Fail($"no asset resolver is registered for {t.Name} (asked for '{name}')");
        object? asset;
        try
        {
            asset = resolve(name);
        }
        catch (Exception e)
        {
            throw new ContentException(s.Doc.File, s.Holder.Path, s.Label, $"asset '{name}' could not be found: {e.Message}", e);
        }

        if (!t.IsInstanceOfType(asset))
        {
            throw s.Fail($"the resolver for {t.Name} gave {asset?.GetType().Name ?? "nothing"} for '{name}'");
        }

        s.Doc.AssetNames.Add(new AssetName(t, name));
        s.Doc.Assets.Add(asset);
        return new AssetValue(s.Doc.Assets.Count - 1);
    }

    private ValueNode ReadRecord(JsonElement v, Type t, Scope s)
    {
        if (v.ValueKind == JsonValueKind.Null && !t.IsValueType)
        {
            return ConstantValue.Null;
        }

        if (v.ValueKind != JsonValueKind.Object)
        {
            throw s.Fail($"expected an object of {t.Name} fields, got {Raw(v)}");
        }

        var fields = RecordFields.GetOrAdd(t, CollectRecordFields);
        var values = new List<(FieldInfo, ValueNode)>();
        foreach (var (name, value) in Properties(v, s.Doc, s.Holder, s.Label))
        {
            if (!fields.TryGetValue(name, out var field))
            {
                throw s.Nested($".{name}").Fail($"{t.Name} has no field '{name}'");
            }

            values.Add((field, ReadValue(value, field.FieldType, s.Nested($".{name}"))));
        }

        return new RecordValue(t, [.. values]);
    }

    private static Dictionary<string, FieldInfo> CollectRecordFields(Type type)
    {
        var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.Name.Contains('<') && !f.IsDefined(typeof(NonSerializedAttribute), false) && DataFields.IsDataType(f.FieldType))
                {
                    fields.TryAdd(f.Name, f);
                }
            }
        }

        return fields;
    }
}
