using System.Collections.Concurrent;
using System.Reflection;

namespace Korvath.Engine.Objects;

/// <summary>
/// What content files may name: a component's or record's fields marked <see cref="ContentFieldAttribute"/>, by key,
/// and a class by its <see cref="ContentNameAttribute"/> or its own name. Read once per class; thread-safe. A mark on a
/// field files could not set anyway, or two fields under one key, is a mistake in the class and throws
/// <see cref="InvalidOperationException"/> the first time the class is asked about.
/// </summary>
public static class ContentKeys
{
    private static readonly ConcurrentDictionary<Type, KeyTable> Components = new();
    private static readonly ConcurrentDictionary<Type, KeyTable> Records = new();

    /// <summary>The name files give <paramref name="type"/>.</summary>
    public static string NameOf(Type type) => type.GetCustomAttribute<ContentNameAttribute>(false)?.Name ?? type.Name;

    /// <summary>The field of component class <paramref name="type"/> that files set under <paramref name="key"/>, or null.</summary>
    public static FieldInfo? FindField(Type type, string key) => Components.GetOrAdd(type, CollectComponent).Find(key);

    /// <summary>The keys of component class <paramref name="type"/>, base classes first, in declaration order.</summary>
    public static IReadOnlyList<string> FieldKeys(Type type) => Components.GetOrAdd(type, CollectComponent).Keys;

    /// <summary>The field of record type <paramref name="type"/> (a [Serializable] class or a struct) set under <paramref name="key"/>, or null.</summary>
    public static FieldInfo? FindRecordField(Type type, string key) => Records.GetOrAdd(type, CollectRecord).Find(key);

    /// <summary>The keys of record type <paramref name="type"/>, its own fields first.</summary>
    public static IReadOnlyList<string> RecordKeys(Type type) => Records.GetOrAdd(type, CollectRecord).Keys;

    private static KeyTable CollectComponent(Type type)
    {
        // Only data fields: they are what a value can be read into, and what a copy carries over afterwards.
        var data = DataFields.For(type);
        var table = new KeyTable(type);
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in MarkedFields(t))
            {
                if (!data.Contains(f))
                {
                    throw new InvalidOperationException(
                        $"{t.FullName}.{f.Name} is marked [ContentField] but is not a data field (internal, engine-private, [NonSerialized] or of a type files cannot give)");
                }
            }
        }

        // In the order of the data fields, so that a suggestion among equally near keys is the one declared first.
        foreach (var f in data)
        {
            if (f.GetCustomAttribute<ContentFieldAttribute>(false) is { } mark)
            {
                table.Add(mark.Key ?? f.Name, f);
            }
        }

        return table;
    }

    private static KeyTable CollectRecord(Type type)
    {
        var table = new KeyTable(type);
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var f in MarkedFields(t))
            {
                if (f.Name.Contains('<') || f.IsDefined(typeof(NonSerializedAttribute), false) || !DataFields.IsDataType(f.FieldType))
                {
                    throw new InvalidOperationException(
                        $"{t.FullName}.{f.Name} is marked [ContentField] but files cannot set it ([NonSerialized] or of a type files cannot give)");
                }

                table.Add(f.GetCustomAttribute<ContentFieldAttribute>(false)!.Key ?? f.Name, f);
            }
        }

        return table;
    }

    private static IEnumerable<FieldInfo> MarkedFields(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => f.IsDefined(typeof(ContentFieldAttribute), false));

    private sealed class KeyTable(Type type)
    {
        private readonly Dictionary<string, FieldInfo> _byKey = new(StringComparer.Ordinal);
        private readonly List<string> _keys = [];

        public IReadOnlyList<string> Keys => _keys;

        public FieldInfo? Find(string key) => _byKey.GetValueOrDefault(key);

        public void Add(string key, FieldInfo field)
        {
            if (!_byKey.TryAdd(key, field))
            {
                throw new InvalidOperationException(
                    $"{type.FullName} has two fields under the content key '{key}': {_byKey[key].DeclaringType!.Name}.{_byKey[key].Name} and {field.DeclaringType!.Name}.{field.Name}");
            }

            _keys.Add(key);
        }
    }
}
