using System.Collections;
using System.Reflection;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Content;

/// <summary>
/// What the builder needs to turn read values into field values: the objects built so far, the templates, and the
/// assets this engine's read of the file resolved.
/// </summary>
internal sealed class BuildContext(string file, TemplateLibrary templates, int nodeCount, object?[] assets)
{
    public string File { get; } = file;

    public TemplateLibrary Templates { get; } = templates;

    /// <summary>The file's assets in the order its asset fields were read (<see cref="AssetValue"/>).</summary>
    public object?[] Assets { get; } = assets;

    /// <summary>The object built from each node of the file, by <see cref="ObjectNode.Index"/>; null until built.</summary>
    public GameObject?[] Objects { get; } = new GameObject?[nodeCount];
}

/// <summary>
/// A field value read and checked off the main thread. Creating it on the main thread makes a fresh value each
/// time (arrays and records are never shared between two builds) and looks references up among the built objects.
/// </summary>
internal abstract class ValueNode
{
    public abstract object? Create(BuildContext context);

    /// <summary>The object, its transform or its first component of <paramref name="fieldType"/>, whichever the field holds.</summary>
    protected static object? Select(GameObject go, Type fieldType)
    {
        if (fieldType.IsAssignableFrom(typeof(GameObject)))
        {
            return go;
        }

        return go.GetComponent(fieldType);
    }
}

/// <summary>A value that can be shared: numbers, texts, enums, plain structs, assets and null.</summary>
internal sealed class ConstantValue(object? value) : ValueNode
{
    public static readonly ConstantValue Null = new(null);

    public object? Value { get; } = value;

    public override object? Create(BuildContext context) => Value;
}

internal sealed class ArrayValue(Type elementType, ValueNode[] items) : ValueNode
{
    public override object? Create(BuildContext context)
    {
        var array = Array.CreateInstance(elementType, items.Length);
        for (var i = 0; i < items.Length; i++)
        {
            array.SetValue(items[i].Create(context), i);
        }

        return array;
    }
}

internal sealed class ListValue(Type listType, ValueNode[] items) : ValueNode
{
    public override object? Create(BuildContext context)
    {
        var list = (IList)Activator.CreateInstance(listType, items.Length)!;
        foreach (var item in items)
        {
            list.Add(item.Create(context));
        }

        return list;
    }
}

/// <summary>A [Serializable] class or a struct given as an object of fields.</summary>
internal sealed class RecordValue(Type type, (FieldInfo Field, ValueNode Value)[] fields) : ValueNode
{
    public override object? Create(BuildContext context)
    {
        // For a struct this is a box; setting fields on the box and handing the box over keeps them.
        var record = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var (field, value) in fields)
        {
            field.SetValue(record, value.Create(context));
        }

        return record;
    }
}

/// <summary>A reference to an object of the same file (checked while reading, looked up when building).</summary>
internal sealed class ObjectReferenceValue(ObjectNode target, Type fieldType, string path) : ValueNode
{
    public override object? Create(BuildContext context)
    {
        if (context.Objects[target.Index] is not { } go)
        {
            throw new ContentException(context.File, target.Path, null, $"reference '{path}' points to an object that was not built");
        }

        return Select(go, fieldType)
               ?? throw new ContentException(context.File, target.Path, null, $"reference '{path}': the object has no {fieldType.Name}");
    }
}

/// <summary>A reference to the live root of a template ("template:enemies/Grunt").</summary>
internal sealed class TemplateReferenceValue(string name, Type fieldType) : ValueNode
{
    public override object? Create(BuildContext context)
    {
        var root = context.Templates.Get(name);
        return Select(root, fieldType)
               ?? throw new ContentException(context.File, null, null, $"template '{name}' has no {fieldType.Name} on its root");
    }
}

/// <summary>
/// An asset field's value: the asset the building engine's read of the file took for it (each engine resolves a file's
/// assets itself, so read forms shared between engines hold none of them).
/// </summary>
internal sealed class AssetValue(int slot) : ValueNode
{
    public override object? Create(BuildContext context) => context.Assets[slot];
}
