/*
 * Copies a tree in two passes that share one map from originals to counterparts. CopyTree first
 * walks the hierarchy, creating objects and components, filling the map and listing the component
 * pairs whose fields are still unset. Clone then goes through those pairs and fills the fields
 * DataFields lists, with CopyValue looking up references in the map. The passes must stay in this
 * order, because a field may point to something later in the tree, such as a parent's component
 * naming a child.
 */
using System.Collections;
using System.Reflection;

namespace Korvath.Engine.Objects;

/// <summary>
/// Deep copies of object trees (templates and scene objects). The copy is built outside every scene, with no
/// moment run; references from its data fields to objects or components inside the original tree are remapped to
/// their counterparts in the copy, references outside the tree are kept, lists and [Serializable] records are copied.
/// </summary>
internal static class ObjectCloner
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> StructCache = new();

    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static GameObject Clone(GameObject original)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var copy = CopyTree(original, map, pairs);
        foreach (var (from, to) in pairs)
        {
            var fields = DataFields.For(from.GetType());
            for (var i = 0; i < fields.Count; i++)
            {
                var field = fields[i];
                field.SetValue(to, CopyValue(field.GetValue(from), field.FieldType, map));
            }

            if (to is ICopiesRunState state)
            {
                // This component's fields are set by now, but those of components later in the
                // list may not be, so an implementation should not read them.
                state.CopyRunStateFrom(from);
            }
        }

        return copy;
    }

    private static GameObject CopyTree(GameObject source, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var go = new GameObject(source.Name, scene: null, source._components.Count)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        go._activeSelf = source._activeSelf;
        // Components find their engine through their object, so the copy reports one before it
        // joins a scene.
        go._engine = source._engine;
        var st = source.Transform;
        go.Transform.SetLocalRaw(st.LocalPosition, st.LocalRotation, st.LocalScale);
        map[source] = go;
        // The new object already has its own transform, so that one is mapped here and the loop
        // below skips transforms.
        map[st] = go.Transform;

        foreach (var c in source._components)
        {
            if (c is Transform || c._destroyed)
            {
                continue;
            }

            // Running the parameterless constructor gives fields that are not data fields their
            // initial values; the second pass leaves those alone.
            var clone = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            if (!c.Enabled)
            {
                // The raw setter avoids telling the world, which the Enabled property would do. A
                // new component starts enabled, so only false needs carrying over.
                clone.EnabledRaw(false);
            }

            go.AttachComponent(clone);
            map[c] = clone;
            pairs.Add((c, clone));
        }

        foreach (var child in st.Children)
        {
            if (child._destroyed)
            {
                continue;
            }

            var childCopy = CopyTree(child.GameObject, map, pairs);
            go.Transform.AddChildRaw(childCopy.Transform);
        }

        return go;
    }

    /// <summary>
    /// True if the struct has a reference field other than a string, directly or in a nested
    /// struct. Vector3, with just floats, gives false and is returned as it is.
    /// </summary>
    private static bool StructHoldsReferences(Type type) => StructCache.GetOrAdd(type, static t =>
        !t.IsPrimitive && !t.IsEnum && t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(f => f.FieldType != typeof(string) && (!f.FieldType.IsValueType || (f.FieldType != t && StructHoldsReferences(f.FieldType)))));

    private static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject eo:
                // A miss in the map means the target was not copied, so the reference still points
                // to the original.
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case IAsset:
                return value;
        }

        // The runtime type decides, so a subclass held in a base-typed field is copied as that
        // subclass.
        var type = value.GetType();
        if (type.IsValueType)
        {
            // A struct that holds references (directly or in a list) needs them remapped like any other field.
            if (!StructHoldsReferences(type))
            {
                return value;
            }

            // 'value' is a fresh box, so its fields can be rewritten in place.
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (!field.IsDefined(typeof(NonSerializedAttribute), false) && DataFields.IsDataType(field.FieldType))
                {
                    field.SetValue(value, CopyValue(field.GetValue(value), field.FieldType, map));
                }
            }

            return value;
        }

        if (type.IsArray)
        {
            var source = (Array)value;
            var element = type.GetElementType()!;
            var result = Array.CreateInstance(element, source.Length);
            for (var i = 0; i < source.Length; i++)
            {
                result.SetValue(CopyValue(source.GetValue(i), element, map), i);
            }

            return result;
        }

        if (DataFields.ElementType(type) is { } listElement && value is IList list)
        {
            // The count goes to the list's capacity constructor: for three items the new list
            // starts empty with room for three.
            var result = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list)
            {
                result.Add(CopyValue(item, listElement, map));
            }

            return result;
        }

        if (type.IsDefined(typeof(SerializableAttribute), false))
        {
            // The shallow clone runs no constructor and brings every field over. Data fields are
            // then replaced by deep copies, while others, such as a dictionary, still refer to the
            // original's instance.
            var record = MemberwiseCloneMethod.Invoke(value, null)!;
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (!field.IsDefined(typeof(NonSerializedAttribute), false) && DataFields.IsDataType(field.FieldType))
                {
                    field.SetValue(record, CopyValue(field.GetValue(value), field.FieldType, map));
                }
            }

            return record;
        }

        _ = declared;
        return value;
    }
}
