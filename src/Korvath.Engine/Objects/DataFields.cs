using System.Collections.Concurrent;
using System.Reflection;

namespace Korvath.Engine.Objects;

/// <summary>Marks a class whose instances are shared assets (meshes, clips, materials): copies keep the same reference.</summary>
public interface IAsset
{
}

/// <summary>
/// The data fields of a component class: the fields that copies carry over, and the only ones scene files may fill
/// (those of them marked <see cref="ContentFieldAttribute"/>, by key: <see cref="ContentKeys"/>).
/// A data field is any instance field declared below <see cref="Component"/>, not marked
/// <see cref="NonSerializedAttribute"/>, whose type is a data type: a primitive, enum, string or struct; a scene
/// object or component reference; an asset; a [Serializable] class; or an array or List of data types.
/// Other fields (dictionaries, delegates, handles) keep what the constructor gave them. The engine's own components
/// keep their bookkeeping (collider ids, built shape sizes, audio voices, renderer slots, pending moves) in fields that
/// are internal or named with a leading underscore: those are never data fields, so no scene file can set them and no
/// copy shares them with its original. Thread-safe.
/// </summary>
public static class DataFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();
    private static readonly ConcurrentDictionary<Type, bool> DataTypeCache = new();

    /// <summary>The data fields of <paramref name="type"/>, base classes first, in declaration order.</summary>
    public static IReadOnlyList<FieldInfo> For(Type type) => Cache.GetOrAdd(type, Collect);

    public static bool IsDataType(Type type) => DataTypeCache.GetOrAdd(type, ComputeIsDataType);

    /// <summary>The element type of an array or List&lt;T&gt;, or null.</summary>
    public static Type? ElementType(Type type)
    {
        if (type.IsArray)
        {
            return type.GetElementType();
        }

        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
    }

    private static bool ComputeIsDataType(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type.IsValueType)
        {
            return !type.IsByRefLike && !type.IsPointer;
        }

        if (typeof(EngineObject).IsAssignableFrom(type) || typeof(IAsset).IsAssignableFrom(type))
        {
            return true;
        }

        if (ElementType(type) is { } element)
        {
            return ElementType(element) is null && IsDataType(element);
        }

        return type.IsClass && !typeof(Delegate).IsAssignableFrom(type) && type.IsDefined(typeof(SerializableAttribute), false)
               && type.GetConstructor(Type.EmptyTypes) is not null;
    }

    /// <summary>An engine component's internal state: declared in the engine, internal or named "_…".</summary>
    private static bool IsEngineBookkeeping(FieldInfo f) =>
        f.DeclaringType?.Assembly == typeof(Component).Assembly
        && (f.IsAssembly || f.IsFamilyOrAssembly || f.IsFamilyAndAssembly || f.Name.StartsWith('_'));

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            chain.Push(t);
        }

        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && f.Name.Contains('<'))
                {
                    continue; // auto-property backing fields are implementation details
                }

                if (f.IsDefined(typeof(NonSerializedAttribute), false) || f.Name.Contains('<') || IsEngineBookkeeping(f)
                    || !IsDataType(f.FieldType))
                {
                    continue;
                }

                fields.Add(f);
            }
        }

        return [.. fields];
    }
}
