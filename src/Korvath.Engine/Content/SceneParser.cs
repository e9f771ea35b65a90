using System.Buffers;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Unicode;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Content;

/// <summary>
/// One read of a scene or template file together with the template files it needs: JSON, object shapes, template
/// copies and overrides, then every field value and reference. Touches no engine state, so it runs on any thread;
/// one instance serves one read and is not shared. Templates it reads reach the shared cache only when
/// <see cref="Finish"/> runs, so a failed read never leaves half-checked templates behind.
/// </summary>
internal sealed partial class SceneParser(SceneFileReader reader)
{
    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static readonly HashSet<string> ObjectKeys =
        ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "overrides"];

    // The most common first: they are tried in order for every key of every object.
    private static readonly (byte[] Utf8, string Key)[] ObjectKeysUtf8 =
        [.. new[] { "name", "position", "template", "components", "rotation", "children", "scale", "tag", "layer", "active", "overrides" }
            .Select(k => (System.Text.Encoding.UTF8.GetBytes(k), k))];

    private static readonly HashSet<string> OverrideKeys =
        ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];

    /// <summary>
    /// Most objects and components one file may hold once its template copies are counted in. A real level holds a
    /// few hundred; templates that copy templates multiply, and without a bound a few small files could fill the memory.
    /// </summary>
    public const int MaxObjectsPerFile = 100_000;

    /// <summary>Most components on one object (a real one has a handful; colliders on one body cost each other).</summary>
    public const int MaxComponentsPerObject = 256;

    /// <summary>
    /// Deepest chain of templates within templates. Real content nests three or four; the bound keeps the reading,
    /// which follows the chain, far from the end of the thread's stack.
    /// </summary>
    public const int MaxTemplateDepth = 16;

    private readonly Dictionary<string, ParsedTemplate> _read = new(StringComparer.Ordinal);

    // The assets this read resolved for the templates it read or took from the store.
    private readonly Dictionary<ParsedTemplate, object?[]> _templateAssets = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _reading = [];
    private readonly List<Action> _laterChecks = [];

    // Key tables of objects whose reading has ended; one per level of nesting is ever in use at once.
    private readonly Stack<Dictionary<string, JsonElement>> _spareKeyTables = new();

    // Files this read has checked, for the store of engines that share their reads; kept only when the read succeeds.
    private readonly List<(Document Doc, object Parsed, bool IsScene, string Key)> _readFiles = [];

    public SceneRead ParseScene(string path)
    {
        if (reader.Store is { } store)
        {
            var needs = new List<ParsedTemplate>();
            if (store.Scene(path, reader.Content, needs) is { } kept && TakeKept(needs) && Resolve(kept.Assets) is { } assets)
            {
                return new SceneRead(kept, assets);
            }
        }

        var doc = new Document(path);
        using var json = Open(path, doc);
        var root = json.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException(path, null, null, "a scene file is an object: { \"objects\": [ ... ] }");
        }

        var keys = Properties(root, doc, null, null);
        foreach (var key in keys.Keys)
        {
            if (key != "objects")
            {
                throw new ContentException(path, null, key, $"unknown key '{key}' (a scene file holds only \"objects\")");
            }
        }

        if (!keys.TryGetValue("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException(path, null, "objects", "expected an array of objects");
        }

        doc.Roots.Capacity = objects.GetArrayLength();
        foreach (var element in objects.EnumerateArray())
        {
            doc.Roots.Add(ReadObject(element, null, doc, "objects"));
        }

        ReadFields(doc);
        var document = new SceneDocument(path, doc.Roots, doc.NodeCount, [.. doc.AssetNames]);
        _readFiles.Add((doc, document, true, path));
        return new SceneRead(document, [.. doc.Assets]);
    }

    /// <summary>
    /// Takes kept read templates as if this read had read them: each joins the engine's templates with the assets
    /// this engine resolves for it now. False (and nothing taken) when one of those assets cannot be had: the files
    /// are then read afresh, and that read says what is wrong and where.
    /// </summary>
    private bool TakeKept(List<ParsedTemplate> templates)
    {
        var resolved = new List<(ParsedTemplate Template, object?[] Assets)>();
        foreach (var t in templates)
        {
            if (reader.Templates.HasAssets(t) || _templateAssets.ContainsKey(t) || resolved.Exists(r => ReferenceEquals(r.Template, t)))
            {
                continue;
            }

            if (Resolve(t.Assets) is not { } assets)
            {
                return false;
            }

            resolved.Add((t, assets));
        }

        foreach (var (t, assets) in resolved)
        {
            _templateAssets.TryAdd(t, assets);
        }

        foreach (var t in templates)
        {
            _read.TryAdd(t.Name, t);
        }

        return true;
    }

    /// <summary>The assets <paramref name="names"/> resolved for this engine, as a read of their fields does; null if one cannot be had.</summary>
    private object?[]? Resolve(AssetName[] names)
    {
        var assets = new object?[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            var (type, name) = names[i];
            try
            {
                assets[i] = reader.Assets.Find(type)?.Invoke(name);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                return null;
            }

            if (!type.IsInstanceOfType(assets[i]))
            {
                return null;
            }
        }

        return assets;
    }

    /// <summary>The template <paramref name="name"/>, read now unless already known; <paramref name="file"/> and the rest name the place that asks.</summary>
    public ParsedTemplate Template(string name, string file, string? objectPath, string? field)
    {
        if (reader.Templates.TryGetParsed(name, out var known) || _read.TryGetValue(name, out known))
        {
            return known;
        }

        var index = _reading.IndexOf(name);
        if (index >= 0)
        {
            var loop = string.Join(" -> ", _reading.Skip(index).Append(name));
            throw new ContentException(file, objectPath, field, $"template cycle: {loop}");
        }

        var templateFile = TemplateLibrary.FileOf(name);
        if (!TemplateLibrary.IsValidName(name) || !reader.Content.Exists(templateFile))
        {
            throw new ContentException(file, objectPath, field, $"unknown template '{name}' (no file {templateFile})");
        }

        if (_reading.Count >= MaxTemplateDepth)
        {
            throw new ContentException(file, objectPath, field,
                $"templates are nested more than {MaxTemplateDepth} deep: {string.Join(" -> ", _reading.Append(name))}");
        }

        if (reader.Store is { } store)
        {
            var needs = new List<ParsedTemplate>();
            if (store.Template(name, reader.Content, needs) is { } kept)
            {
                needs.Add(kept);
                if (TakeKept(needs))
                {
                    return kept;
                }
            }
        }

        _reading.Add(name);
        try
        {
            var parsed = ParseTemplate(name, templateFile);
            _read[name] = parsed;
            return parsed;
        }
        finally
        {
            _reading.RemoveAt(_reading.Count - 1);
        }
    }

    /// <summary>Runs the checks that needed every template of this read, then shares the templates read.</summary>
    public void Finish()
    {
        foreach (var check in _laterChecks)
        {
            check();
        }

        reader.Templates.Publish(_read.Values, _templateAssets);
        if (reader.Store is { } store)
        {
            Keep(store);
        }
    }

    /// <summary>Hands the files this read checked to the store, each with the read templates it uses.</summary>
    private void Keep(ParsedFileStore store)
    {
        foreach (var (doc, parsed, isScene, key) in _readFiles)
        {
            ParsedTemplate[]? uses = new ParsedTemplate[doc.Uses.Count];
            var i = 0;
            foreach (var name in doc.Uses)
            {
                if (!_read.TryGetValue(name, out var used) && !reader.Templates.TryGetParsed(name, out used))
                {
                    // Not reachable after a read that succeeded; a file without all it needs is simply not kept.
                    uses = null;
                    break;
                }

                uses[i++] = used;
            }

            if (uses is null || doc.Bytes is null)
            {
                continue;
            }

            var entry = new ParsedFileStore.Entry(doc.File, doc.Bytes, parsed, uses);
            if (isScene)
            {
                store.KeepScene(key, entry);
            }
            else
            {
                store.KeepTemplate(key, entry);
            }
        }
    }

    private ParsedTemplate ParseTemplate(string name, string file)
    {
        var doc = new Document(file);
        using var json = Open(file, doc);
        var root = json.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException(file, null, null, "a template file is an object: { \"object\": { ... } }");
        }

        var keys = Properties(root, doc, null, null);
        foreach (var key in keys.Keys)
        {
            if (key != "object")
            {
                throw new ContentException(file, null, key, $"unknown key '{key}' (a template file holds only \"object\")");
            }
        }

        if (!keys.TryGetValue("object", out var element))
        {
            throw new ContentException(file, null, "object", "missing: the template's object");
        }

        var node = ReadObject(element, null, doc, "object");
        doc.Roots.Add(node);
        ReadFields(doc);
        var parsed = new ParsedTemplate(name, file, node) { ObjectCount = doc.Objects, NodeCount = doc.NodeCount, Assets = [.. doc.AssetNames] };
        _readFiles.Add((doc, parsed, false, name));
        _templateAssets[parsed] = [.. doc.Assets];
        return parsed;
    }

    private PooledJson Open(string file, Document doc)
    {
        var buffer = reader.Content.ReadPooled(file, out var length);
        try
        {
            if (reader.Store is not null)
            {
                doc.Bytes = buffer.AsSpan(0, length).ToArray();
            }

            // Read as UTF-8 where the file is (nearly every one is): the same text that reading it as a string
            // would give, without the string. Anything else (another encoding's byte-order mark, a byte that is not
            // UTF-8) takes the text path, which decodes it as it always did.
            var bom = buffer.AsSpan(0, length).StartsWith("\uFEFF"u8) ? 3 : 0;
            if (Utf8.IsValid(buffer.AsSpan(bom, length - bom)))
            {
                var pooled = new PooledJson(JsonDocument.Parse(buffer.AsMemory(bom, length - bom), JsonOptions), buffer);
                buffer = null;
                return pooled;
            }

            return new PooledJson(JsonDocument.Parse(reader.Content.ReadText(file), JsonOptions), null);
        }
        catch (JsonException e)
        {
            var message = e.Message;
            var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0)
            {
                message = message[..cut];
            }

            throw new ContentException(file, null, null,
                $"invalid JSON at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {message}", e);
        }
        finally
        {
            if (buffer is not null)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    /// <summary>A read document and the pooled bytes it was read from, which go back to the pool when it is disposed.</summary>
    private readonly struct PooledJson(JsonDocument document, byte[]? buffer) : IDisposable
    {
        public JsonElement RootElement => document.RootElement;

        public void Dispose()
        {
            document.Dispose();
            if (buffer is not null)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    // ---- objects --------------------------------------------------------------------------------

    private ObjectNode ReadObject(JsonElement element, ObjectNode? parent, Document doc, string listKey)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException(doc.File, parent?.Path, listKey, "expected an object ({ \"name\": ... })");
        }

        var keys = ObjectProperties(element, doc, parent);
        string? name = null;
        if (keys.TryGetValue("name", out var nameValue))
        {
            name = ReadName(nameValue, doc, parent);
        }

        string? templateName = null;
        if (keys.TryGetValue("template", out var templateValue))
        {
            templateName = templateValue.ValueKind == JsonValueKind.String
                ? templateValue.GetString()!
                : throw new ContentException(doc.File, Join(parent, name ?? "?"), "template", "expected a template name (\"enemies/Grunt\")");
        }

        // The path is made only for an error: below the roots it is a new text for every object.
        string ShownPath() => Join(parent, name ?? (templateName is null ? "GameObject" : $"[{templateName}]"));
        foreach (var key in keys.Keys)
        {
            if (!ObjectKeys.Contains(key))
            {
                throw new ContentException(doc.File, ShownPath(), key, $"unknown key '{key}'");
            }
        }

        ObjectNode node;
        if (templateName is not null)
        {
            var template = reader.Templates.TryGetParsed(templateName, out var known) || _read.TryGetValue(templateName, out known)
                ? known
                : Template(templateName, doc.File, ShownPath(), "template");
            if (!doc.TryCount(template.ObjectCount))
            {
                throw doc.TooMany(ShownPath(), "template");
            }

            doc.Uses.Add(templateName);
            node = template.Root.CopyShape(parent, template);
            doc.Number(node);
            if (name is not null)
            {
                node.Name = name;
            }
        }
        else
        {
            if (!doc.TryCount(1))
            {
                throw doc.TooMany(ShownPath(), null);
            }

            node = new ObjectNode(name ?? "GameObject", parent);
            doc.Number(node);
        }

        ApplyKeys(keys, node, doc);
        if (keys.TryGetValue("overrides", out var overrides))
        {
            if (node.Template is null)
            {
                throw new ContentException(doc.File, node.Path, "overrides", "only an object made from a template has overrides");
            }

            ReadOverrides(overrides, node, doc);
        }

        ReturnProperties(keys);
        return node;
    }

    private void ApplyKeys(Dictionary<string, JsonElement> keys, ObjectNode node, Document doc)
    {
        foreach (var (key, value) in keys)
        {
            switch (key)
            {
                case "tag":
                    node.Tag = ReadTag(value, doc, node);
                    break;
                case "layer":
                    node.Layer = ReadLayer(value, doc, node);
                    break;
                case "active":
                    node.Active = value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw new ContentException(doc.File, node.Path, "active", $"expected true or false, got {Raw(value)}"),
                    };
                    break;
                case "position":
                    node.Position = ReadVector3(value, new Scope(doc, node, "position"), "[x, y, z]");
                    break;
                case "rotation":
                    node.Rotation = ReadRotation(value, new Scope(doc, node, "rotation"));
                    break;
                case "scale":
                    node.Scale = value.ValueKind == JsonValueKind.Number
                        ? new Vector3(ReadFloat(value, new Scope(doc, node, "scale")))
                        : ReadVector3(value, new Scope(doc, node, "scale"), "[x, y, z] or one number");
                    break;
            }
        }

        // Components before children: a child's errors then name a parent whose shape is complete.
        if (keys.TryGetValue("components", out var components))
        {
            ReadComponents(components, node, doc);
        }

        if (keys.TryGetValue("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw new ContentException(doc.File, node.Path, "children", "expected an array of objects");
            }

            foreach (var child in children.EnumerateArray())
            {
                node.AddChild(ReadObject(child, node, doc, "children"));
            }
        }
    }

    private void ReadOverrides(JsonElement overrides, ObjectNode node, Document doc)
    {
        if (overrides.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException(doc.File, node.Path, "overrides", "expected an object of paths: { \"Body/Hand\": { ... } }");
        }

        // Find every target first, so that a renaming override does not change what a later path means.
        var targets = new List<(ObjectNode Target, Dictionary<string, JsonElement> Keys)>();
        foreach (var (path, value) in Properties(overrides, doc, node, "overrides"))
        {
            var target = node;
            var parts = path.Split('/');
            foreach (var part in parts)
            {
                target = part is "" or "." or ".." ? null : target?.FindChild(part);
            }

            if (target is null || ReferenceEquals(target, node))
            {
                throw new ContentException(doc.File, node.Path, $"overrides.{path}",
                    $"the copy of template '{node.Template!.Name}' has no object '{path}' (paths are child names below the copy, '/'-separated)");
            }

            if (value.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException(doc.File, target.Path, $"overrides.{path}", "expected an object of keys to change");
            }

            var keys = Properties(value, doc, target, null);
            foreach (var key in keys.Keys)
            {
                if (!OverrideKeys.Contains(key))
                {
                    throw new ContentException(doc.File, target.Path, key, $"unknown key '{key}' in an override");
                }
            }

            targets.Add((target, keys));
        }

        foreach (var (target, keys) in targets)
        {
            if (keys.TryGetValue("name", out var name))
            {
                target.Name = ReadName(name, doc, target.Parent);
            }

            ApplyKeys(keys, target, doc);
        }
    }

    private void ReadComponents(JsonElement components, ObjectNode node, Document doc)
    {
        // On a template copy a named component fills the copy's n-th one of that type; beyond those it is added.
        var existing = node.Template is not null || node.FromTemplate ? node.ComponentTypes.Count : 0;
        var firstHere = node.Components.Count;

        // The label names the component in errors only ("components.Enemy", "components[2].type").
        void Add(string typeName, JsonElement fields, bool arrayForm, int position, string key)
        {
            string Field() => position < 0 ? $"components.{typeName}" : $"components[{position}].{key}";
            var type = reader.Types.Find(typeName, out var problem)
                       ?? throw new ContentException(doc.File, node.Path, Field(), problem);
            if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            {
                throw new ContentException(doc.File, node.Path, Field(), $"{type.Name} has no constructor without parameters");
            }

            // Which one of its type this is among the components given here.
            var nth = 0;
            for (var k = firstHere; k < node.Components.Count; k++)
            {
                if (node.Components[k].Type == type)
                {
                    nth++;
                }
            }

            var index = -1;
            for (var i = 1; i < existing; i++)
            {
                if (node.ComponentTypes[i] == type && nth-- == 0)
                {
                    index = i;
                    break;
                }
            }

            ComponentSetting setting;
            if (index >= 0)
            {
                setting = new ComponentSetting(type, index, create: false);
            }
            else
            {
                if (node.ComponentTypes.Count > MaxComponentsPerObject)
                {
                    throw new ContentException(doc.File, node.Path, Field(), $"an object holds at most {MaxComponentsPerObject} components");
                }

                if (!doc.TryCount(1))
                {
                    throw doc.TooMany(node.Path, Field());
                }

                setting = new ComponentSetting(type, node.ComponentTypes.Count, create: true);
                node.AddComponentType(type);
            }

            node.AddComponent(setting);
            doc.Pending.Add(new PendingFields(setting, fields, node, arrayForm));
        }

        if (components.ValueKind == JsonValueKind.Object)
        {
            var byType = RentProperties(components, doc, node, "components");
            node.ReserveComponents(byType.Count);
            foreach (var (typeName, fields) in byType)
            {
                if (fields.ValueKind != JsonValueKind.Object)
                {
                    throw new ContentException(doc.File, node.Path, $"components.{typeName}", "expected an object of fields ({} for none)");
                }

                Add(typeName, fields, arrayForm: false, -1, typeName);
            }

            ReturnProperties(byType);
        }
        else if (components.ValueKind == JsonValueKind.Array)
        {
            node.ReserveComponents(components.GetArrayLength());
            var i = 0;
            foreach (var entry in components.EnumerateArray())
            {
                // "$type" names the class of a component that has a field called "type" of its own.
                var key = entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("$type", out _) ? "$type" : "type";
                if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty(key, out var type) || type.ValueKind != JsonValueKind.String)
                {
                    throw new ContentException(doc.File, node.Path, $"components[{i}]", "expected an object with \"type\": { \"type\": \"Enemy\", ... }");
                }

                Add(type.GetString()!, entry, arrayForm: true, i, key);
                i++;
            }
        }
        else
        {
            throw new ContentException(doc.File, node.Path, "components", "expected an object of components by type name, or an array of { \"type\": ... }");
        }
    }

    // ---- fields ---------------------------------------------------------------------------------

    private void ReadFields(Document doc)
    {
        foreach (var pending in doc.Pending)
        {
            var setting = pending.Setting;
            var type = setting.Type;
            var fields = RentProperties(pending.Fields, doc, pending.Holder, type.Name);
            if (setting.Fields.Capacity < setting.Fields.Count + fields.Count)
            {
                setting.Fields.Capacity = setting.Fields.Count + fields.Count;
            }

            foreach (var (name, value) in fields)
            {
                if (pending.ArrayForm && (name == "$type" || (name == "type" && !pending.Fields.TryGetProperty("$type", out _))))
                {
                    continue;
                }

                var scope = new Scope(doc, pending.Holder, type.Name, name);
                if (name == "$enabled")
                {
                    setting.Enabled = value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw scope.Fail($"expected true or false, got {Raw(value)}"),
                    };
                    continue;
                }

                // Only marked fields, by their keys: a field the class keeps unmarked is not the file's to set.
                var field = ContentKeys.FindField(type, name);
                if (field is null)
                {
                    var near = ContentKeys.FieldKeys(type).MinBy(k => Distance(k, name));
                    throw scope.Fail(
                        $"{type.Name} has no data field '{name}'" + (near is null || Distance(near, name) > 2 ? string.Empty : $" (did you mean '{near}'?)"));
                }

                setting.Fields.Add((field, ReadValue(value, field.FieldType, scope)));
            }

            ReturnProperties(fields);
        }
    }

    // ---- small readers --------------------------------------------------------------------------

    private static string ReadName(JsonElement value, Document doc, ObjectNode? parent)
    {
        var name = value.ValueKind == JsonValueKind.String ? value.GetString()! : null;
        if (string.IsNullOrEmpty(name) || name.Contains('/') || name is "." or "..")
        {
            throw new ContentException(doc.File, parent?.Path, "name", $"a name is a non-empty text without '/', got {Raw(value)}");
        }

        return name;
    }

    private string ReadTag(JsonElement value, Document doc, ObjectNode node)
    {
        var tag = value.ValueKind == JsonValueKind.String ? value.GetString()! : null;
        if (tag is null || !reader.Layers.HasTag(tag))
        {
            throw new ContentException(doc.File, node.Path, "tag", reader.Layers.Unknown("tag", Raw(value)));
        }

        return tag;
    }

    private int ReadLayer(JsonElement value, Document doc, ObjectNode node)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            var index = reader.Layers.IndexOf(value.GetString()!);
            return index >= 0
                ? index
                : throw new ContentException(doc.File, node.Path, "layer", reader.Layers.Unknown("layer", Raw(value)));
        }

        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) && number is >= 0 and <= 31)
        {
            return number;
        }

        throw new ContentException(doc.File, node.Path, "layer", $"expected a layer name or an index from 0 to 31, got {Raw(value)}");
    }

    /// <summary>
    /// The keys of a JSON object; a key given twice is an error (the second would silently win). Errors name the
    /// path of <paramref name="holder"/>, made only then.
    /// </summary>
    private static Dictionary<string, JsonElement> Properties(JsonElement obj, Document doc, ObjectNode? holder, string? prefix)
    {
        var keys = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (!keys.TryAdd(p.Name, p.Value))
            {
                throw TwiceGiven(p, doc, holder, prefix);
            }
        }

        return keys;
    }

    private static ContentException TwiceGiven(JsonProperty p, Document doc, ObjectNode? holder, string? prefix)
    {
        var field = prefix is null ? p.Name : $"{prefix}.{p.Name}";
        var hint = prefix == "components" ? " (use the array form for two components of one type)" : string.Empty;
        return new ContentException(doc.File, holder?.Path, field, $"'{p.Name}' is given twice{hint}");
    }

    /// <summary>
    /// <see cref="Properties"/> in a table this read reuses; hand it back with <see cref="ReturnProperties"/> once
    /// its keys have been walked. A file of many objects then makes no table per object or component.
    /// </summary>
    private Dictionary<string, JsonElement> RentProperties(JsonElement obj, Document doc, ObjectNode? holder, string? prefix)
    {
        var keys = _spareKeyTables.TryPop(out var spare) ? spare : new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (!keys.TryAdd(p.Name, p.Value))
            {
                throw TwiceGiven(p, doc, holder, prefix);
            }
        }

        return keys;
    }

    /// <summary>The keys of an object of the file in a reused table, as <see cref="RentProperties"/>, known keys with their own texts.</summary>
    private Dictionary<string, JsonElement> ObjectProperties(JsonElement obj, Document doc, ObjectNode? parent)
    {
        var keys = _spareKeyTables.TryPop(out var spare) ? spare : new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (!keys.TryAdd(KnownObjectKey(p) ?? p.Name, p.Value))
            {
                throw TwiceGiven(p, doc, parent, null);
            }
        }

        return keys;
    }

    private void ReturnProperties(Dictionary<string, JsonElement> keys)
    {
        keys.Clear();
        _spareKeyTables.Push(keys);
    }

    private static string? KnownObjectKey(JsonProperty p)
    {
        foreach (var (utf8, key) in ObjectKeysUtf8)
        {
            if (p.NameEquals(utf8))
            {
                return key;
            }
        }

        return null;
    }

    /// <summary>Edit distance between two names, ignoring case: a small one makes a good "did you mean".</summary>
    private static int Distance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
        {
            previous[j] = j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var same = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]);
                current[j] = Math.Min(Math.Min(current[j - 1], previous[j]) + 1, previous[j - 1] + (same ? 0 : 1));
            }

            (previous, current) = (current, previous);
        }

        return previous[b.Length];
    }

    private static string Join(ObjectNode? parent, string name) => parent is null ? name : parent.Path + "/" + name;

    private static string Raw(JsonElement value)
    {
        var raw = value.GetRawText();
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

    private sealed class Document(string file)
    {
        public string File { get; } = file;

        public List<ObjectNode> Roots { get; } = [];

        /// <summary>The bytes the file was read from, when the read is to be kept for other engines.</summary>
        public byte[]? Bytes { get; set; }

        /// <summary>The templates this file copies or refers to, by name.</summary>
        public HashSet<string> Uses { get; } = new(StringComparer.Ordinal);

        /// <summary>The assets the file's fields name, in the order read, and what this engine resolved for each.</summary>
        public List<AssetName> AssetNames { get; } = [];

        public List<object?> Assets { get; } = [];

        private Dictionary<string, ObjectNode>? _rootIndex;
        private int _indexedRoots;

        /// <summary>The first root of that name; roots are indexed once, so a file of many references stays linear.</summary>
        public ObjectNode? FindRoot(string name)
        {
            if (_rootIndex is null || _indexedRoots != Roots.Count)
            {
                _rootIndex = ObjectNode.IndexByName(Roots);
                _indexedRoots = Roots.Count;
            }

            return _rootIndex.GetValueOrDefault(name);
        }

        // In blocks, not one array: a file of many components would leave a trail of ever larger ones behind.
        public BlockList<PendingFields> Pending { get; } = new();

        public int NodeCount { get; private set; }

        /// <summary>Numbers <paramref name="node"/> and the nodes below it (a template copy comes with its parts).</summary>
        public void Number(ObjectNode node)
        {
            node.Index = NodeCount++;
            for (var i = 0; i < node.Children.Count; i++)
            {
                Number(node.Children[i]);
            }
        }

        /// <summary>Objects and components of the file so far, template copies counted whole.</summary>
        public int Objects { get; private set; }

        /// <summary>
        /// Counts objects or components about to be made; false beyond <see cref="MaxObjectsPerFile"/>, and the file
        /// is then refused (<see cref="TooMany"/>) before they are.
        /// </summary>
        public bool TryCount(int objects)
        {
            if (objects > MaxObjectsPerFile - Objects)
            {
                return false;
            }

            Objects += objects;
            return true;
        }

        public ContentException TooMany(string objectPath, string? field) =>
            new(File, objectPath, field, $"the file would hold more than {MaxObjectsPerFile} objects and components (template copies counted whole)");
    }

    private readonly record struct PendingFields(ComponentSetting Setting, JsonElement Fields, ObjectNode Holder, bool ArrayForm);

    /// <summary>
    /// Where a value is being read: its file, the object holding it and the field label for errors
    /// (<paramref name="Prefix"/>, then ".<paramref name="Member"/>" when given: joined only when a label is needed).
    /// </summary>
    private readonly record struct Scope(Document Doc, ObjectNode Holder, string Prefix, string? Member = null)
    {
        public string Label => Member is null ? Prefix : $"{Prefix}.{Member}";

        public ContentException Fail(string problem) => new(Doc.File, Holder.Path, Label, problem);

        public Scope Nested(string suffix) => new(Doc, Holder, Label + suffix);
    }
}
