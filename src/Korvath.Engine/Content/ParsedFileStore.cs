using System.Buffers;
using System.Reflection;

namespace Korvath.Engine.Content;

/// <summary>
/// Scene and template files read and checked by one engine, kept for the next engines over the same content (the
/// level solver starts an engine for every play and would otherwise read every file again each time). A read form
/// holds nothing of the engine that made it (each engine resolves the assets a file names for itself), so it is
/// built again just as a fresh read would be. Each file is kept with its exact bytes and with the read forms of the
/// templates it uses; it is handed out only while its bytes and those of every template it needs, and the layer
/// table and component classes it was checked against, are still the same, so an edited file is read anew.
/// Thread-safe.
/// </summary>
internal sealed class ParsedFileStore
{
    private readonly Dictionary<string, Entry> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> _templates = new(StringComparer.Ordinal);
    private readonly string _root;
    private readonly Assembly[] _assemblies;
    private readonly LayerTable _layers;

    private ParsedFileStore(string root, Assembly[] assemblies, LayerTable layers)
    {
        _root = root;
        _assemblies = assemblies;
        _layers = layers;
    }

    /// <summary>A file as it was read: its bytes, what it became, and the read templates it needs (its own copies and references).</summary>
    internal sealed record Entry(string File, byte[] Bytes, object Parsed, ParsedTemplate[] Uses);

    /// <summary>The store of <paramref name="stores"/> for this content, these classes and this layer table, made if there is none.</summary>
    public static ParsedFileStore For(List<ParsedFileStore> stores, string root, Assembly[] assemblies, LayerTable layers)
    {
        lock (stores)
        {
            foreach (var store in stores)
            {
                if (store._root == root && store._assemblies.AsSpan().SequenceEqual(assemblies) && store._layers.SameAs(layers))
                {
                    return store;
                }
            }

            var made = new ParsedFileStore(root, assemblies, layers);
            stores.Add(made);
            return made;
        }
    }

    /// <summary>
    /// The read form of scene file <paramref name="path"/> if it is kept and still true; <paramref name="needs"/>
    /// then receives every template it needs, those they need included.
    /// </summary>
    public SceneDocument? Scene(string path, ContentLibrary content, List<ParsedTemplate> needs) =>
        Still(_scenes, path, content, needs) as SceneDocument;

    /// <summary>The read form of template <paramref name="name"/> if it is kept and still true, as <see cref="Scene"/>.</summary>
    public ParsedTemplate? Template(string name, ContentLibrary content, List<ParsedTemplate> needs) =>
        Still(_templates, name, content, needs) as ParsedTemplate;

    public void KeepScene(string path, Entry entry) => Keep(_scenes, path, entry);

    public void KeepTemplate(string name, Entry entry) => Keep(_templates, name, entry);

    /// <summary>Whether <paramref name="template"/> is the kept read form of its file (only then may what uses it be kept).</summary>
    public bool Holds(ParsedTemplate template)
    {
        lock (_templates)
        {
            return _templates.TryGetValue(template.Name, out var kept) && ReferenceEquals(kept.Parsed, template);
        }
    }

    private void Keep(Dictionary<string, Entry> entries, string key, Entry entry)
    {
        lock (_templates)
        {
            entries[key] = entry;
        }
    }

    private object? Still(Dictionary<string, Entry> entries, string key, ContentLibrary content, List<ParsedTemplate> needs)
    {
        Entry? first;
        lock (_templates)
        {
            if (!entries.TryGetValue(key, out first))
            {
                return null;
            }
        }

        var start = needs.Count;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<Entry>();
        pending.Push(first);
        while (pending.TryPop(out var entry))
        {
            if (!SameBytes(content, entry.File, entry.Bytes))
            {
                needs.RemoveRange(start, needs.Count - start);
                return null;
            }

            foreach (var used in entry.Uses)
            {
                if (!seen.Add(used.Name))
                {
                    continue;
                }

                Entry? kept;
                lock (_templates)
                {
                    _templates.TryGetValue(used.Name, out kept);
                }

                // A template read again since (its file was edited) makes what used the old read stale.
                if (kept is null || !ReferenceEquals(kept.Parsed, used))
                {
                    needs.RemoveRange(start, needs.Count - start);
                    return null;
                }

                needs.Add(used);
                pending.Push(kept);
            }
        }

        return first.Parsed;
    }

    private static bool SameBytes(ContentLibrary content, string file, byte[] bytes)
    {
        byte[] buffer;
        int length;
        try
        {
            buffer = content.ReadPooled(file, out length);
        }
        catch (ContentException)
        {
            return false;
        }

        try
        {
            return buffer.AsSpan(0, length).SequenceEqual(bytes);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
