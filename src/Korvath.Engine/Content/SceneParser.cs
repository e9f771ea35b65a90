/*
 * Reads scene and template JSON into ObjectNode trees in two passes. ReadObject first settles
 * names, shapes, template copies and overrides and queues component fields in the file's Document;
 * ReadFields then reads the queued values, once every object a path may name is there. Template
 * reads template files on demand and recursively, with _reading as the stack of names in progress
 * and _read as the finished ones. SceneFileReader.Parse calls ParseScene and then Finish, which
 * runs the postponed checks and publishes the templates.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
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
    /// <summary>
    /// MaxDepth stays at its default of 64 levels, which also bounds how deep ReadObject and
    /// ReadValue can recurse within one file.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// ApplyKeys passes over keys it does not know, so ReadObject has to test against this set or a
    /// misspelt key would vanish without an error.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys =
        ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "overrides"];

    /// <summary>
    /// Lacks "template" and "overrides": an override changes an object the copy already has, and a
    /// deeper object is reached by a longer path.
    /// </summary>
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

    /// <summary>
    /// Templates this read has finished. Their shapes and fields are read, but checks about them
    /// may still wait in _laterChecks.
    /// </summary>
    private readonly Dictionary<string, ParsedTemplate> _read = new(StringComparer.Ordinal);
    /// <summary>
    /// Names of the templates being read now, outermost first. The length is the nesting depth, and
    /// the order lets an error show the chain.
    /// </summary>
    private readonly List<string> _reading = [];
    /// <summary>
    /// Filled by ReadTemplateReference for templates that were unfinished when a field named them,
    /// and run by Finish.
    /// </summary>
    private readonly List<Action> _laterChecks = [];

    public SceneDocument ParseScene(string path)
    {
        // Disposing the JsonDocument makes its elements unusable, so everything that reads them,
        // ReadFields included, must happen before this method returns.
        using var json = Open(path);
        var doc = new Document(path);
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

        // An empty array is accepted and gives a scene without objects.
        if (!keys.TryGetValue("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException(path, null, "objects", "expected an array of objects");
        }

        foreach (var element in objects.EnumerateArray())
        {
            doc.Roots.Add(ReadObject(element, null, doc, "objects"));
        }

        // Has to wait for the whole loop, because a field of the first object may name the last
        // root.
        ReadFields(doc);
        return new SceneDocument(path, doc.Roots);
    }

    /// <summary>The template <paramref name="name"/>, read now unless already known; <paramref name="file"/> and the rest name the place that asks.</summary>
    public ParsedTemplate Template(string name, string file, string? objectPath, string? field)
    {
        // Until Finish publishes them, templates read here are found only through _read.
        if (reader.Templates.TryGetParsed(name, out var known) || _read.TryGetValue(name, out known))
        {
            return known;
        }

        var index = _reading.IndexOf(name);
        // With _reading at A, B, C and C asking for B, the index is 1 and the message shows B -> C
        // -> B.
        if (index >= 0)
        {
            var loop = string.Join(" -> ", _reading.Skip(index).Append(name));
            throw new ContentException(file, objectPath, field, $"template cycle: {loop}");
        }

        var templateFile = TemplateLibrary.FileOf(name);
        // The order of the two tests means an invalid name is refused without asking the content
        // library about the path built from it.
        if (!TemplateLibrary.IsValidName(name) || !reader.Content.Exists(templateFile))
        {
            throw new ContentException(file, objectPath, field, $"unknown template '{name}' (no file {templateFile})");
        }

        // Checked before the name is added, so sixteen templates may be open at once and a
        // seventeenth is refused. References count as well as copies, since both read through this
        // method.
        if (_reading.Count >= MaxTemplateDepth)
        {
            throw new ContentException(file, objectPath, field,
                $"templates are nested more than {MaxTemplateDepth} deep: {string.Join(" -> ", _reading.Append(name))}");
        }

        _reading.Add(name);
        try
        {
            var parsed = ParseTemplate(name, templateFile);
            // Reached only when the parse succeeded, so a template that failed is not recorded.
            _read[name] = parsed;
            return parsed;
        }
        finally
        {
            // Runs on failure too, which keeps the list in step with the calls in progress. Nested
            // reads have removed their own names by now, so the last entry is this one.
            _reading.RemoveAt(_reading.Count - 1);
        }
    }

    /// <summary>Runs the checks that needed every template of this read, then shares the templates read.</summary>
    public void Finish()
    {
        // Each template that was unfinished when its check was queued is known by now, so Template
        // answers without reading a file and the list does not grow during the loop.
        foreach (var check in _laterChecks)
        {
            check();
        }

        // Must come last: a failing check throws, and then nothing from this read is published.
        reader.Templates.Publish(_read.Values);
    }

    /// <summary>
    /// Follows the steps of ParseScene for a single root. Fields are read against the template's
    /// own Document, so a path inside a template cannot reach objects of the file that copies it.
    /// </summary>
    private ParsedTemplate ParseTemplate(string name, string file)
    {
        using var json = Open(file);
        var doc = new Document(file);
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
        // ResolvePath finds roots through doc.Roots, so the node has to be there before ReadFields
        // runs.
        doc.Roots.Add(node);
        ReadFields(doc);
        // The count includes copies nested in this template, so whoever copies it is charged its
        // full size.
        return new ParsedTemplate(name, file, node) { ObjectCount = doc.Objects };
    }

    /// <summary>
    /// The caller owns the returned document and disposes it. ReadText stays outside the try, so
    /// its errors pass through unchanged.
    /// </summary>
    private JsonDocument Open(string file)
    {
        var text = reader.Content.ReadText(file);
        try
        {
            return JsonDocument.Parse(text, JsonOptions);
        }
        catch (JsonException e)
        {
            var message = e.Message;
            // The exception's message carries its own zero-based position at the end. It is cut
            // off so that only the one-based position below is shown.
            var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0)
            {
                message = message[..cut];
            }

            throw new ContentException(file, null, null,
                $"invalid JSON at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {message}", e);
        }
    }

    // ---- objects --------------------------------------------------------------------------------

    private ObjectNode ReadObject(JsonElement element, ObjectNode? parent, Document doc, string listKey)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException(doc.File, parent?.Path, listKey, "expected an object ({ \"name\": ... })");
        }

        var keys = Properties(element, doc, parent?.Path, null);
        string? name = null;
        if (keys.TryGetValue("name", out var nameValue))
        {
            // The object has no path yet, so an error in its name can point only to the parent.
            name = ReadName(nameValue, doc, parent?.Path);
        }

        string? templateName = null;
        if (keys.TryGetValue("template", out var templateValue))
        {
            templateName = templateValue.ValueKind == JsonValueKind.String
                ? templateValue.GetString()!
                : throw new ContentException(doc.File, Join(parent, name ?? "?"), "template", "expected a template name (\"enemies/Grunt\")");
        }

        // No node exists yet, so errors up to its creation use this path. An unnamed copy of
        // enemies/Grunt below Squad shows as Squad/[enemies/Grunt].
        var shownPath = Join(parent, name ?? (templateName is null ? "GameObject" : $"[{templateName}]"));
        foreach (var key in keys.Keys)
        {
            if (!ObjectKeys.Contains(key))
            {
                throw new ContentException(doc.File, shownPath, key, $"unknown key '{key}'");
            }
        }

        ObjectNode node;
        if (templateName is not null)
        {
            // May read the template's file right here, and the files that one needs, before the
            // rest of this object is handled.
            var template = Template(templateName, doc.File, shownPath, "template");
            doc.Count(template.ObjectCount, shownPath, "template");
            node = template.Root.CopyShape(parent, template);
            if (name is not null)
            {
                node.Name = name;
            }
        }
        else
        {
            doc.Count(1, shownPath, null);
            node = new ObjectNode(name ?? "GameObject", parent);
        }

        // Overrides follow the copy's own keys and apply only to objects below it; the copy itself
        // is changed by its keys.
        ApplyKeys(keys, node, doc);
        if (keys.TryGetValue("overrides", out var overrides))
        {
            if (node.Template is null)
            {
                throw new ContentException(doc.File, node.Path, "overrides", "only an object made from a template has overrides");
            }

            ReadOverrides(overrides, node, doc);
        }

        return node;
    }

    /// <summary>
    /// Serves whole objects and overrides alike. An absent key leaves the node's value alone, and
    /// SceneBuilder in turn keeps the built object's tag, layer, active state and transform where
    /// the node gives none. The keys name, template and overrides match no case, because the
    /// callers handle them.
    /// </summary>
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
                    node.Position = ToVector3(ReadFloats(value, 3, 3, new Scope(doc, node, "position"), "[x, y, z]"));
                    break;
                case "rotation":
                    node.Rotation = ReadRotation(value, new Scope(doc, node, "rotation"));
                    break;
                case "scale":
                    // One number scales evenly on the three axes: 2 becomes (2, 2, 2).
                    node.Scale = value.ValueKind == JsonValueKind.Number
                        ? new Vector3(ReadFloat(value, new Scope(doc, node, "scale")))
                        : ToVector3(ReadFloats(value, 3, 3, new Scope(doc, node, "scale"), "[x, y, z] or one number"));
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
                // Children are appended, so those a template copy brought along keep their order,
                // which SceneBuilder uses to pair them by position with the children of the live
                // copy.
                node.Children.Add(ReadObject(child, node, doc, "children"));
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
        foreach (var (path, value) in Properties(overrides, doc, node.Path, "overrides"))
        {
            var target = node;
            var parts = path.Split('/');
            foreach (var part in parts)
            {
                // An empty part, "." or ".." gives null, and so does an unknown name. Once null,
                // the target stays null through the remaining parts, and the whole path is refused
                // below.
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

            var keys = Properties(value, doc, target.Path, null);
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
                target.Name = ReadName(name, doc, target.Parent?.Path);
            }

            ApplyKeys(keys, target, doc);
        }
    }

    private void ReadComponents(JsonElement components, ObjectNode node, Document doc)
    {
        // On a template copy a named component fills the copy's n-th one of that type; beyond those it is added.
        var existing = node.Template is not null || node.FromTemplate ? node.ComponentTypes.Count : 0;
        // Counts entries by resolved type within this call, which tells the second entry of a type
        // from the first.
        var seen = new Dictionary<Type, int>();

        // Handles one entry of either form. Its fields are only queued, because they may refer to
        // objects that have not been read yet.
        void Add(string typeName, JsonElement fields, bool arrayForm, string field)
        {
            var type = reader.Types.Find(typeName, out var problem)
                       ?? throw new ContentException(doc.File, node.Path, field, problem);
            // SceneBuilder creates components through a constructor without parameters, public or
            // not. Testing for it here reports the file and object during the read, before
            // anything is built.
            if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            {
                throw new ContentException(doc.File, node.Path, field, $"{type.Name} has no constructor without parameters");
            }

            var nth = seen.TryGetValue(type, out var count) ? count : 0;
            seen[type] = nth + 1;
            var index = -1;
            // The bound was taken before any entry was handled, so components added by this call
            // are not matched. Slot 0 is left out and cannot be filled by an entry.
            for (var i = 1; i < existing; i++)
            {
                // && keeps nth from dropping unless the type matches. With a second Light wanted
                // (nth 1) and Lights in slots 1 and 3, slot 1 lowers nth to 0 and slot 3 is
                // chosen.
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
                // Slot 0 is part of this count, so an object with 256 entries can still take one
                // more and one with 257 cannot. Filling a component the copy already has is
                // neither limited nor counted.
                if (node.ComponentTypes.Count > MaxComponentsPerObject)
                {
                    throw new ContentException(doc.File, node.Path, field, $"an object holds at most {MaxComponentsPerObject} components");
                }

                doc.Count(1, node.Path, field);
                // The index is the slot the type takes on the next line, so the setting must be
                // made before the type is added.
                setting = new ComponentSetting(type, node.ComponentTypes.Count, create: true);
                node.ComponentTypes.Add(type);
            }

            node.Components.Add(setting);
            doc.Pending.Add(new PendingFields(setting, fields, node, arrayForm));
        }

        if (components.ValueKind == JsonValueKind.Object)
        {
            foreach (var (typeName, fields) in Properties(components, doc, node.Path, "components"))
            {
                if (fields.ValueKind != JsonValueKind.Object)
                {
                    throw new ContentException(doc.File, node.Path, $"components.{typeName}", "expected an object of fields ({} for none)");
                }

                Add(typeName, fields, arrayForm: false, $"components.{typeName}");
            }
        }
        else if (components.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var entry in components.EnumerateArray())
            {
                // "$type" names the class of a component that has a field called "type" of its own.
                var key = entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("$type", out _) ? "$type" : "type";
                // The kind is tested first because TryGetProperty throws on a value that is not an
                // object.
                if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty(key, out var type) || type.ValueKind != JsonValueKind.String)
                {
                    throw new ContentException(doc.File, node.Path, $"components[{i}]", "expected an object with \"type\": { \"type\": \"Enemy\", ... }");
                }

                // The whole entry is passed as the fields, type key included; arrayForm tells
                // ReadFields to pass over that key.
                Add(type.GetString()!, entry, arrayForm: true, $"components[{i}].{key}");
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
        // Reading a value may open further templates, but their fields go into their own Document,
        // so this list does not change during the loop.
        foreach (var pending in doc.Pending)
        {
            var setting = pending.Setting;
            var type = setting.Type;
            foreach (var (name, value) in Properties(pending.Fields, doc, pending.Holder.Path, type.Name))
            {
                // In { "$type": "Door", "type": "Wood" } only "$type" is skipped, and "type" sets
                // a field of Door. Without "$type", "type" names the class and is skipped. The
                // object form treats neither key specially.
                if (pending.ArrayForm && (name == "$type" || (name == "type" && !pending.Fields.TryGetProperty("$type", out _))))
                {
                    continue;
                }

                var label = $"{type.Name}.{name}";
                // Handled ahead of the field lookup, which would report it as an unknown field.
                if (name == "$enabled")
                {
                    setting.Enabled = value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw new ContentException(doc.File, pending.Holder.Path, label, $"expected true or false, got {Raw(value)}"),
                    };
                    continue;
                }

                var field = DataFields.Find(type, name);
                if (field is null)
                {
                    // The result is null when the type has no data fields. Only names at most two
                    // edits away are suggested: "sped" brings up "speed", at distance 1.
                    var near = DataFields.For(type).MinBy(f => Distance(f.Name, name));
                    throw new ContentException(doc.File, pending.Holder.Path, label,
                        $"{type.Name} has no data field '{name}'" + (near is null || Distance(near.Name, name) > 2 ? string.Empty : $" (did you mean '{near.Name}'?)"));
                }

                // The value is kept and not assigned, since the component exists only once the
                // scene is built. SceneBuilder sets the fields in the order they are added here.
                setting.Fields.Add((field, ReadValue(value, field.FieldType, new Scope(doc, pending.Holder, label))));
            }
        }
    }

    // ---- small readers --------------------------------------------------------------------------

    private static string ReadName(JsonElement value, Document doc, string? parentPath)
    {
        var name = value.ValueKind == JsonValueKind.String ? value.GetString()! : null;
        // Names are the parts of object paths: a '/' would split one name into two, and "." or
        // ".." would be taken as a step through the tree.
        if (string.IsNullOrEmpty(name) || name.Contains('/') || name is "." or "..")
        {
            throw new ContentException(doc.File, parentPath, "name", $"a name is a non-empty text without '/', got {Raw(value)}");
        }

        return name;
    }

    private string ReadTag(JsonElement value, Document doc, ObjectNode node)
    {
        var tag = value.ValueKind == JsonValueKind.String ? value.GetString()! : null;
        // A value that is not text shares the error for a tag the table does not list.
        if (tag is null || !reader.Layers.HasTag(tag))
        {
            throw new ContentException(doc.File, node.Path, "tag", $"unknown tag {Raw(value)} (tags are listed in {LayerTable.FileName})");
        }

        return tag;
    }

    private int ReadLayer(JsonElement value, Document doc, ObjectNode node)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            var index = reader.Layers.IndexOf(value.GetString()!);
            // A negative index means the table lacks the name; 0 is a valid layer.
            return index >= 0
                ? index
                : throw new ContentException(doc.File, node.Path, "layer", $"unknown layer {Raw(value)} (layers are listed in {LayerTable.FileName})");
        }

        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) && number is >= 0 and <= 31)
        {
            return number;
        }

        throw new ContentException(doc.File, node.Path, "layer", $"expected a layer name or an index from 0 to 31, got {Raw(value)}");
    }

    /// <summary>The keys of a JSON object; a key given twice is an error (the second would silently win).</summary>
    private static Dictionary<string, JsonElement> Properties(JsonElement obj, Document doc, string? objectPath, string? prefix)
    {
        // Callers must have tested that obj is a JSON object, since EnumerateObject throws on
        // anything else. Ordinal comparison keeps "Name" and "name" apart as two different keys.
        var keys = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (!keys.TryAdd(p.Name, p.Value))
            {
                var field = prefix is null ? p.Name : $"{prefix}.{p.Name}";
                var hint = prefix == "components" ? " (use the array form for two components of one type)" : string.Empty;
                throw new ContentException(doc.File, objectPath, field, $"'{p.Name}' is given twice{hint}");
            }
        }

        return keys;
    }

    /// <summary>Edit distance between two names, ignoring case: a small one makes a good "did you mean".</summary>
    private static int Distance(string a, string b)
    {
        // Two rows of the table are enough, because a cell depends only on its own row and the one
        // above. At the start previous[j] is the cost of inserting the first j characters of b.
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
                // Takes the cheapest of an insertion, a deletion and, on the diagonal, keeping or
                // replacing a character. Turning "sped" into "speed" needs one insertion, so that
                // pair gives 1.
                current[j] = Math.Min(Math.Min(current[j - 1], previous[j]) + 1, previous[j - 1] + (same ? 0 : 1));
            }

            (previous, current) = (current, previous);
        }

        // Each pass ends with a swap, so the finished row is in previous. When a is empty no pass
        // runs and the result is the length of b.
        return previous[b.Length];
    }

    /// <summary>
    /// Gives a path for error messages while the object's own node does not exist yet.
    /// </summary>
    private static string Join(ObjectNode? parent, string name) => parent is null ? name : parent.Path + "/" + name;

    private static string Raw(JsonElement value)
    {
        var raw = value.GetRawText();
        // A long text keeps 37 characters and gains three dots, so a message quotes at most 40.
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

    /// <summary>
    /// Holds the state of one file while it is read. A template file gets its own, which keeps its
    /// roots, pending fields and count apart from those of the file that uses it.
    /// </summary>
    private sealed class Document(string file)
    {
        public string File { get; } = file;

        public List<ObjectNode> Roots { get; } = [];

        private Dictionary<string, ObjectNode>? _rootIndex;
        private int _indexedRoots;

        /// <summary>The first root of that name; roots are indexed once, so a file of many references stays linear.</summary>
        public ObjectNode? FindRoot(string name)
        {
            // The index is rebuilt when roots were added since it was made. A renamed root would
            // go unnoticed, so names must be final before the first lookup, and they are by the
            // time ReadFields runs.
            if (_rootIndex is null || _indexedRoots != Roots.Count)
            {
                _rootIndex = ObjectNode.IndexByName(Roots);
                _indexedRoots = Roots.Count;
            }

            return _rootIndex.GetValueOrDefault(name);
        }

        /// <summary>
        /// Component fields wait here between the two passes. The JsonElements inside can be read
        /// only while the file's JsonDocument is open.
        /// </summary>
        public List<PendingFields> Pending { get; } = [];

        /// <summary>Objects and components of the file so far, template copies counted whole.</summary>
        public int Objects { get; private set; }

        /// <summary>Counts objects or components about to be made; beyond <see cref="MaxObjectsPerFile"/> the file is refused before they are.</summary>
        public void Count(int objects, string objectPath, string? field)
        {
            // Reaching the limit exactly is allowed: with 99,990 counted, 10 more pass and 11 are
            // refused.
            if (objects > MaxObjectsPerFile - Objects)
            {
                throw new ContentException(File, objectPath, field,
                    $"the file would hold more than {MaxObjectsPerFile} objects and components (template copies counted whole)");
            }

            Objects += objects;
        }
    }

    private readonly record struct PendingFields(ComponentSetting Setting, JsonElement Fields, ObjectNode Holder, bool ArrayForm);

    /// <summary>Where a value is being read: its file, the object holding it and the field label for errors.</summary>
    private readonly record struct Scope(Document Doc, ObjectNode Holder, string Label)
    {
        /// <summary>
        /// Returns the exception and leaves the throwing to the caller, so it can stand in a throw
        /// expression.
        /// </summary>
        public ContentException Fail(string problem) => new(Doc.File, Holder.Path, Label, problem);

        /// <summary>
        /// The scope it is called on keeps its label, so the next item or field starts again from
        /// the same one.
        /// </summary>
        public Scope Nested(string suffix) => this with { Label = Label + suffix };
    }
}
