using System.Reflection;
using Korvath.Engine.Objects;
using Korvath.Engine.Scenes;

namespace Korvath.Engine.Content;

/// <summary>
/// Reads scene files ("scenes/Level.json") and the template files they use, as described in content/README.md.
/// <see cref="Parse"/> reads and checks everything on any thread and touches no engine state; <see cref="Build"/>
/// creates the objects on the main thread. Component classes are found by name in the given assemblies.
/// </summary>
public sealed class SceneFileReader : ISceneReader
{
    private readonly Lazy<ComponentTypeIndex> _types;

    /// <param name="content">The content folder the files are read from.</param>
    /// <param name="assemblies">Where the component classes the files name are looked for.</param>
    /// <param name="layers">The layer names and tags; read from the content folder when not given.</param>
    /// <param name="shared">
    /// Kept reads of other readers over the same content: files unchanged since are not read again, and what this
    /// reader reads is kept there for the next ones.
    /// </param>
    public SceneFileReader(ContentLibrary content, IReadOnlyList<Assembly> assemblies, LayerTable? layers = null, ContentCache? shared = null,
        AssetResolvers? assets = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(assemblies);
        Content = content;
        Layers = layers ?? LayerTable.Load(content);
        var all = assemblies.Prepend(typeof(GameEngine).Assembly).ToArray();
        _types = new Lazy<ComponentTypeIndex>(() => new ComponentTypeIndex(all), LazyThreadSafetyMode.ExecutionAndPublication);
        Assets = assets ?? new AssetResolvers();
        Templates = new TemplateLibrary(this);
        Store = shared?.ParsedFiles(content.Root, all, Layers);
    }

    public ContentLibrary Content { get; }

    /// <summary>What turns the asset names of fields into this reader's engine's assets.</summary>
    public AssetResolvers Assets { get; }

    /// <summary>The layer names and tags files may use.</summary>
    public LayerTable Layers { get; }

    /// <summary>The templates, sharing this reader's cache of read template files.</summary>
    public TemplateLibrary Templates { get; }

    internal ComponentTypeIndex Types => _types.Value;

    /// <summary>Reads kept for and by other readers over the same content, or null when this reader reads every file itself.</summary>
    internal ParsedFileStore? Store { get; }

    /// <summary>
    /// Any thread: reads and checks the scene file and every template it needs. Throws <see cref="ContentException"/>
    /// naming the file, the object path and the field of the first problem found.
    /// </summary>
    public ParsedScene Parse(string path)
    {
        try
        {
            var parser = new SceneParser(this);
            var document = parser.ParseScene(path);
            parser.Finish();
            return document;
        }
        catch (Exception e) when (e is not ContentException)
        {
            // A reader fault must still surface as one bad-file error instead of taking the frame down.
            throw new ContentException(path, null, null, $"could not be read ({e.GetType().Name}: {e.Message})", e);
        }
    }

    /// <summary>
    /// Main thread: builds the scene's objects outside every scene with every field set, then makes them the roots
    /// of <paramref name="scene"/>. No moment runs here. If building throws, nothing has been placed.
    /// </summary>
    public void Build(ParsedScene parsed, Scene scene)
    {
        if (parsed is not SceneRead read)
        {
            throw new ArgumentException($"{parsed.Path} was not read by this reader.", nameof(parsed));
        }

        var document = read.Document;
        var roots = SceneBuilder.Build(document.Roots, new BuildContext(document.Path, Templates, document.NodeCount, read.Assets));
        scene.ReserveRoots(roots.Count);
        foreach (var root in roots)
        {
            ObjectWorld.Place(root, scene, null);
        }
    }
}
