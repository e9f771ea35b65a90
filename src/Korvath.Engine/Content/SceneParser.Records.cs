/*
 * Builds arrays, lists and records by recursion: every element or field goes back through
 * ReadValue with its declared type. Each step down gets a nested Scope, so an error deep inside
 * can tell which index or field it belongs to. The results are value nodes that the builder later
 * turns into real objects.
 */
using System.Reflection;
using System.Text.Json;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Content;

/// <summary>Field values made of other values: arrays, lists and records of fields.</summary>
internal sealed partial class SceneParser
{
    private ValueNode ReadItems(JsonElement v, Type t, Type element, Scope s)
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

        // An array is made from its element type, a list from the whole list type.
        return t.IsArray ? new ArrayValue(element, items) : new ListValue(t, items);
    }

    private ValueNode ReadRecord(JsonElement v, Type t, Scope s)
    {
        // Null suits only reference types; for a struct it falls through to the error below.
        if (v.ValueKind == JsonValueKind.Null && !t.IsValueType)
        {
            return ConstantValue.Null;
        }

        if (v.ValueKind != JsonValueKind.Object)
        {
            throw s.Fail($"expected an object of {t.Name} fields, got {Raw(v)}");
        }

        var values = new List<(FieldInfo, ValueNode)>();
        foreach (var (name, value) in Properties(v, s.Doc, s.Holder, s.Label))
        {
            var field = ContentKeys.FindRecordField(t, name);
            if (field is null)
            {
                throw s.Nested($".{name}").Fail($"{t.Name} has no field '{name}'");
            }

            values.Add((field, ReadValue(value, field.FieldType, s.Nested($".{name}"))));
        }

        // Holds only the fields the file names, in file order.
        return new RecordValue(t, [.. values]);
    }
}
