/*
 * Resolves what a field names while the file is being read, so a wrong name fails before any
 * object is built. Object paths are walked over the parsed nodes, template names lead to the
 * template's root node, and asset names go through the resolver registered for the field's type.
 * The returned nodes keep a target node, a template name or an asset index, from which the builder
 * creates the field's value.
 */
using System.Text.Json;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Content;

/// <summary>Field values that name something else: objects of the file or of a template, and assets.</summary>
internal sealed partial class SceneParser
{
    public const string TemplatePrefix = "template:";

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
        // A field that can hold a GameObject accepts any target; otherwise the target needs a
        // fitting component. Holds sees only the types recorded on the node so far, so they must
        // be complete before references are read.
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
            // The check looks the template up only when it runs, yet an error still names this
            // file, holder and field.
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
        // An empty path, a leading or trailing slash and "A//B" all give an empty part and are
        // refused here.
        var parts = path.Split('/');
        if (parts.Any(p => p.Length == 0))
        {
            throw s.Fail($"'{path}' is not an object path (names joined by '/')");
        }

        ObjectNode? at;
        var first = 0;
        // A relative path starts at the holder with first at 0, so the loop handles the leading
        // dots too. An absolute path has used up its first name in FindRoot. From "Camp/Guard",
        // "../Fire" goes up to "Camp", then down to "Camp/Fire".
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
                // Going above a root has its own error; a missing child instead leaves null, which
                // ends the loop and is reported below.
                at = at.Parent ?? throw s.Fail($"'{path}' goes above the top of the tree");
            }
            else if (parts[i] != ".")
            {
                at = at.FindChild(parts[i]);
            }
        }

        return at ?? throw s.Fail($"no object at '{path}'");
    }

    private ValueNode ReadAsset(JsonElement v, Type t, Scope s)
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
        var resolve = reader.Assets.Find(t) ?? throw s.Fail($"no asset resolver is registered for {t.Name} (asked for '{name}')");
        object? asset;
        try
        {
            asset = resolve(name);
        }
        catch (Exception e)
        {
            throw new ContentException(s.Doc.File, s.Holder.Path, s.Label, $"asset '{name}' could not be found: {e.Message}", e);
        }

        // Also catches a resolver that returned null, since null is an instance of no type.
        if (!t.IsInstanceOfType(asset))
        {
            throw s.Fail($"the resolver for {t.Name} gave {asset?.GetType().Name ?? "nothing"} for '{name}'");
        }

        // Name and asset are added together so that both lists share one index, and the value
        // keeps only that index. The first asset read gets 0; a name used twice gets two entries.
        // The build must therefore receive its assets in this same order.
        s.Doc.AssetNames.Add(new AssetName(t, name));
        s.Doc.Assets.Add(asset);
        return new AssetValue(s.Doc.Assets.Count - 1);
    }
}
