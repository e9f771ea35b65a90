using System.Text.Json;

namespace Korvath.Engine.Content;

/// <summary>
/// The names of the physics layers and the object tags, read from "layers.json" in the content folder:
/// <c>{ "layers": { "Default": 0, "Wall": 8 }, "tags": ["Enemy"] }</c>. The file may also hold the collision matrix,
/// which the physics facility reads. Without the file only the built-in layers and tags exist, and a name outside them
/// is reported as the file missing. Immutable, thread-safe.
/// </summary>
public sealed class LayerTable
{
    public const string FileName = "layers.json";

    /// <summary>Layers every table has.</summary>
    public static readonly IReadOnlyDictionary<string, int> BuiltInLayers = new Dictionary<string, int>
    {
        ["Default"] = 0,
        ["TransparentFX"] = 1,
        ["Ignore Raycast"] = 2,
        ["Water"] = 4,
        ["UI"] = 5,
    };

    /// <summary>Tags every table has.</summary>
    public static readonly IReadOnlyList<string> BuiltInTags = ["Untagged", "MainCamera", "Player", "Respawn", "Finish", "EditorOnly", "GameController"];

    private readonly Dictionary<string, int> _byName;
    private readonly string?[] _byIndex = new string?[32];
    private readonly HashSet<string> _tags;

    // The content folder that has no layers.json, else null: a name the table lacks is then most likely one the
    // missing file would have listed, and saying only "unknown layer" would send the author looking at the scene.
    private readonly string? _missingFrom;

    private LayerTable(Dictionary<string, int> layers, HashSet<string> tags, string? missingFrom = null)
    {
        _byName = layers;
        _tags = tags;
        _missingFrom = missingFrom;
        foreach (var (name, index) in layers)
        {
            _byIndex[index] = name;
        }
    }

    public static LayerTable Default { get; } = new(new Dictionary<string, int>(BuiltInLayers), [.. BuiltInTags]);

    public IReadOnlyDictionary<string, int> Layers => _byName;

    public IReadOnlyCollection<string> Tags => _tags;

    /// <summary>Index of a layer name, or -1.</summary>
    public int IndexOf(string name) => _byName.TryGetValue(name, out var i) ? i : -1;

    /// <summary>Name of a layer index, or null for an unnamed index.</summary>
    public string? NameOf(int index) => (uint)index < 32 ? _byIndex[index] : null;

    public bool HasTag(string tag) => _tags.Contains(tag);

    /// <summary>The problem of a <paramref name="kind"/> ("layer" or "tag") the table lacks, written as <paramref name="quoted"/>.</summary>
    public string Unknown(string kind, string quoted) => _missingFrom is null
        ? $"unknown {kind} {quoted} ({kind}s are listed in {FileName})"
        : $"{FileName} is missing from the content folder {_missingFrom}, so {kind} {quoted} is unknown";

    /// <summary>Whether both tables name the same layers and tags (files checked against one hold against the other).</summary>
    internal bool SameAs(LayerTable other) =>
        ReferenceEquals(this, other)
        || (_byName.Count == other._byName.Count && _byName.All(kv => other._byName.TryGetValue(kv.Key, out var i) && i == kv.Value)
            && _tags.SetEquals(other._tags));

    /// <summary>Reads the table; a malformed file (unknown shape, index outside 0–31, a name or index used twice) is a <see cref="ContentException"/>.</summary>
    public static LayerTable Load(ContentLibrary content)
    {
        if (!content.Exists(FileName))
        {
            return new LayerTable(new Dictionary<string, int>(BuiltInLayers), [.. BuiltInTags], content.Root);
        }

        var doc = ContentJson.ReadObject(content, FileName);
        using (doc)
        {
            var layers = new Dictionary<string, int>(BuiltInLayers);
            var tags = new HashSet<string>(BuiltInTags);
            if (doc.RootElement.TryGetProperty("layers", out var list))
            {
                if (list.ValueKind != JsonValueKind.Object)
                {
                    throw new ContentException(FileName, null, "layers", "expected an object of layer names to indices");
                }

                foreach (var p in list.EnumerateObject())
                {
                    if (string.IsNullOrWhiteSpace(p.Name))
                    {
                        throw new ContentException(FileName, null, $"layers.{p.Name}", "a layer name is a non-empty text");
                    }

                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var index) || index is < 0 or > 31)
                    {
                        throw new ContentException(FileName, null, $"layers.{p.Name}", "a layer index is a whole number from 0 to 31");
                    }

                    if (layers.TryGetValue(p.Name, out var existing) && existing != index)
                    {
                        throw new ContentException(FileName, null, $"layers.{p.Name}", $"layer '{p.Name}' is already index {existing}");
                    }

                    var other = layers.FirstOrDefault(kv => kv.Value == index && kv.Key != p.Name);
                    if (other.Key is not null)
                    {
                        throw new ContentException(FileName, null, $"layers.{p.Name}", $"index {index} is already layer '{other.Key}'");
                    }

                    layers[p.Name] = index;
                }
            }

            if (doc.RootElement.TryGetProperty("tags", out var tagList))
            {
                if (tagList.ValueKind != JsonValueKind.Array)
                {
                    throw new ContentException(FileName, null, "tags", "expected an array of tag names");
                }

                foreach (var t in tagList.EnumerateArray())
                {
                    if (t.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(t.GetString()))
                    {
                        throw new ContentException(FileName, null, "tags", "a tag is a non-empty text");
                    }

                    tags.Add(t.GetString()!);
                }
            }

            return new LayerTable(layers, tags);
        }
    }
}
