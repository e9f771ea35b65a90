using System.Collections.Concurrent;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Content;

/// <summary>
/// The templates of the content folder ("templates/enemies/Grunt.json" is "enemies/Grunt"). Each used template
/// becomes one live object tree outside every scene, built on first use and kept for the engine's life: it is
/// never woken, can be read like any object (a collider's radius, a field) and is what copies are made from
/// (<see cref="Component.Instantiate(GameObject)"/>). The read form of the files is shared with the scene reader
/// and may be filled from any thread; the live trees are main-thread only.
/// </summary>
public sealed class TemplateLibrary
{
    private readonly SceneFileReader _reader;
    private readonly ConcurrentDictionary<string, ParsedTemplate> _parsed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> _live = new(StringComparer.Ordinal);

    // The assets this engine resolved for each read template (read forms may come from another engine's read).
    private readonly ConcurrentDictionary<ParsedTemplate, object?[]> _assets = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _building = new(StringComparer.Ordinal);

    internal TemplateLibrary(SceneFileReader reader) => _reader = reader;

    /// <summary>The engine whose templates these are; what is built from them belongs to it.</summary>
    internal GameEngine? Engine { get; set; }

    /// <summary>Content path of a template's file.</summary>
    public static string FileOf(string name) => $"templates/{name}.json";

    /// <summary>
    /// Main thread: the live root of template <paramref name="name"/>, built (and its file read) on first use.
    /// The reference stays valid for the engine's life. An unknown or bad template is a <see cref="ContentException"/>.
    /// </summary>
    public GameObject Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_live.TryGetValue(name, out var live))
        {
            return live;
        }

        return Live(Parsed(name));
    }

    /// <summary>Whether a template file of that name exists. Any thread.</summary>
    public bool Exists(string name) => IsValidName(name) && _reader.Content.Exists(FileOf(name));

    internal static bool IsValidName(string name) =>
        !string.IsNullOrEmpty(name) && !name.Contains('\\') && name.Split('/').All(p => p is not ("" or "." or ".."));

    /// <summary>The read form of a template, reading and checking its file (and those it needs) if not yet done. Any thread.</summary>
    internal ParsedTemplate Parsed(string name)
    {
        if (_parsed.TryGetValue(name, out var known))
        {
            return known;
        }

        var parser = new SceneParser(_reader);
        var parsed = parser.Template(name, FileOf(name), null, null);
        parser.Finish();
        return _parsed.GetOrAdd(name, parsed);
    }

    internal bool TryGetParsed(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ParsedTemplate? template) =>
        _parsed.TryGetValue(name, out template);

    /// <summary>Shares templates a read has fully checked, with their assets; a template read twice at once keeps the first.</summary>
    internal void Publish(IEnumerable<ParsedTemplate> templates, IReadOnlyDictionary<ParsedTemplate, object?[]> assets)
    {
        foreach (var (t, resolved) in assets)
        {
            _assets.TryAdd(t, resolved);
        }

        foreach (var t in templates)
        {
            _parsed.TryAdd(t.Name, t);
        }
    }

    /// <summary>Whether this engine has resolved the assets of <paramref name="template"/>. Any thread.</summary>
    internal bool HasAssets(ParsedTemplate template) => _assets.ContainsKey(template);

    /// <summary>Main thread: the live tree of a read template, built now if needed.</summary>
    internal GameObject Live(ParsedTemplate template)
    {
        if (_live.TryGetValue(template.Name, out var live))
        {
            return live;
        }

        if (!_building.Add(template.Name))
        {
            throw new ContentException(template.File, null, null,
                "the template is needed to build its own root (a template its root is made from refers back to it)");
        }

        try
        {
            // The root is known as soon as it exists, so parts that refer to this template by name get it.
            // Every read template reaches the library through a read of this engine, which resolved its assets.
            var context = new BuildContext(template.File, this, template.NodeCount, _assets[template]);
            SceneBuilder.Build([template.Root], context, root => _live[template.Name] = root);
            return _live[template.Name];
        }
        catch
        {
            _live.Remove(template.Name);
            throw;
        }
        finally
        {
            _building.Remove(template.Name);
        }
    }
}
