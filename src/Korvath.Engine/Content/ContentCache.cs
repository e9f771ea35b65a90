using System.Reflection;

namespace Korvath.Engine.Content;

/// <summary>
/// What engines over the same content can share instead of each making it again: things made from a content file's
/// text alone (a synthesised sound), kept under the file's path and its exact text, so an edited file is made anew;
/// and the scene and template files as read and checked, kept with their exact bytes likewise.
/// The level solver plays every trial in a fresh engine and hands them all one cache; an engine without one makes
/// everything itself. What is kept must never be changed by those who take it. Thread-safe.
/// </summary>
public sealed class ContentCache
{
    private readonly Dictionary<(string Path, string Text), object> _made = [];
    private readonly List<ParsedFileStore> _parsedFiles = [];

    /// <summary>How many things the cache holds.</summary>
    public int Count
    {
        get
        {
            lock (_made)
            {
                return _made.Count;
            }
        }
    }

    /// <summary>
    /// The scene and template files read by engines over the content at <paramref name="root"/> with these component
    /// classes and layer table, kept for the next ones (<see cref="ParsedFileStore"/>).
    /// </summary>
    internal ParsedFileStore ParsedFiles(string root, Assembly[] assemblies, LayerTable layers) =>
        ParsedFileStore.For(_parsedFiles, root, assemblies, layers);

    /// <summary>The thing made from <paramref name="text"/> of <paramref name="path"/>: kept from before, or made now by <paramref name="make"/>.</summary>
    public T GetOrMake<T>(string path, string text, Func<T> make)
        where T : class
    {
        lock (_made)
        {
            if (_made.TryGetValue((path, text), out var kept) && kept is T same)
            {
                return same;
            }
        }

        var made = make();
        lock (_made)
        {
            if (_made.TryGetValue((path, text), out var kept) && kept is T same)
            {
                return same;
            }

            _made[(path, text)] = made;
            return made;
        }
    }
}
