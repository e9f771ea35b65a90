using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;

namespace Korvath.Engine.Content;

/// <summary>Field values: every value form a content file may give, checked and turned into <see cref="ValueNode"/>s.</summary>
internal sealed partial class SceneParser
{
    /// <summary>Reads one value given for a field of type <paramref name="t"/>; <paramref name="parser"/> is the read it belongs to.</summary>
    private delegate ValueNode ValueReader(SceneParser parser, JsonElement v, Type t, Scope s);

    // Types with a reader of their own. They win over the open kinds below (a Vector3 is also a value type the record
    // reader could take, a string a serializable class); none is a Nullable<T> or an enum, the kinds looked at first.
    private static readonly Dictionary<Type, ValueReader> ExactReaders = new()
    {
        [typeof(bool)] = static (_, v, _, s) => ReadBool(v, s),
        [typeof(string)] = static (_, v, _, s) => ReadText(v, s),
        [typeof(char)] = static (_, v, _, s) => ReadChar(v, s),
        [typeof(sbyte)] = ReadWhole,
        [typeof(byte)] = ReadWhole,
        [typeof(short)] = ReadWhole,
        [typeof(ushort)] = ReadWhole,
        [typeof(int)] = ReadWhole,
        [typeof(uint)] = ReadWhole,
        [typeof(long)] = ReadWhole,
        [typeof(ulong)] = ReadWhole,
        [typeof(float)] = static (_, v, _, s) => new ConstantValue(ReadFloat(v, s)),
        [typeof(double)] = static (_, v, _, s) => ReadDouble(v, s),
        [typeof(decimal)] = static (_, v, _, s) => ReadDecimal(v, s),
        [typeof(Vector2)] = static (_, v, _, s) => new ConstantValue(ReadVector2(v, s)),
        [typeof(Vector3)] = static (_, v, _, s) => new ConstantValue(ReadVector3(v, s, "[x, y, z]")),
        [typeof(Vector4)] = static (_, v, _, s) => new ConstantValue(ReadVector4(v, s)),
        [typeof(Quaternion)] = static (_, v, _, s) => new ConstantValue(ReadRotation(v, s)),
        [typeof(Color)] = static (_, v, _, s) => new ConstantValue(ReadColor(v, s)),
        [typeof(LayerSet)] = static (p, v, _, s) => new ConstantValue(p.ReadLayerSet(v, s)),
    };

    // Each field type's reader, chosen the first time the type is read; reads run on any thread.
    private static readonly ConcurrentDictionary<Type, ValueReader> Readers = new();

    private ValueNode ReadValue(JsonElement v, Type t, Scope s) => Readers.GetOrAdd(t, ChooseReader)(this, v, t, s);

    /// <summary>The reader for a field type; a type that fits two kinds (a List&lt;T&gt; is also serializable) goes to the first.</summary>
    private static ValueReader ChooseReader(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } underlying)
        {
            return (p, v, _, s) => v.ValueKind == JsonValueKind.Null ? ConstantValue.Null : p.ReadValue(v, underlying, s);
        }

        if (ExactReaders.TryGetValue(t, out var exact))
        {
            return exact;
        }

        if (t.IsEnum)
        {
            return static (_, v, t, s) => new ConstantValue(ReadEnum(v, t, s));
        }

        if (typeof(EngineObject).IsAssignableFrom(t))
        {
            return static (p, v, t, s) => p.ReadReference(v, t, s);
        }

        if (typeof(IAsset).IsAssignableFrom(t))
        {
            return static (p, v, t, s) => p.ReadAsset(v, t, s);
        }

        if (DataFields.ElementType(t) is { } element)
        {
            return (p, v, t, s) => p.ReadItems(v, t, element, s);
        }

        if (t.IsValueType || (t.IsClass && t.IsDefined(typeof(SerializableAttribute), false)))
        {
            return static (p, v, t, s) => p.ReadRecord(v, t, s);
        }

        return static (_, _, t, s) => throw s.Fail($"a field of type {t.Name} cannot be set from a file");
    }
}
