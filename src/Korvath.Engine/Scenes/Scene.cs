using Korvath.Engine.Objects;

namespace Korvath.Engine.Scenes;

/// <summary>How a loaded scene joins the open ones.</summary>
public enum SceneLoadMode
{
    /// <summary>The loaded scene replaces every open scene (objects marked to survive stay).</summary>
    Single,

    /// <summary>The loaded scene opens beside the open ones; the active scene does not change.</summary>
    Additive,
}

/// <summary>
/// An open scene: its name, build index, file path and root objects in order. Main thread only.
/// A scene stays a valid reference after it is unloaded; <see cref="IsLoaded"/> then reads false.
/// </summary>
public sealed class Scene
{
    /// <summary>Name of the scene that holds the objects marked to survive scene changes.</summary>
    public const string SurvivorSceneName = "DontDestroyOnLoad";

    // An object is a root of at most one scene, its own; it names that scene (GameObject._rootOf), so adding and
    // removing a root stay O(1) in a scene of many roots without a set beside the ordered list.
    private readonly List<GameObject> _roots = [];

    internal Scene(GameEngine engine, int handle, string name, int buildIndex, string path)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
        Path = path;
        Handle = handle;
    }

    /// <summary>The engine this scene is open in.</summary>
    public GameEngine Engine { get; }

    public string Name { get; }

    /// <summary>Index in the build scene list; -1 for scenes outside it (the survivor scene, scenes made in code).</summary>
    public int BuildIndex { get; }

    /// <summary>Content path of the scene file ("scenes/Boot.json"); empty for scenes made in code.</summary>
    public string Path { get; }

    /// <summary>Distinguishes two loads of the same scene file.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> RootObjects => _roots;

    public int RootCount => _roots.Count;

    internal void AddRoot(GameObject go)
    {
        if (ReferenceEquals(go._rootOf, this))
        {
            return;
        }

        System.Diagnostics.Debug.Assert(go._rootOf is null, $"{go.Name} is already a root of scene {go._rootOf}");
        go._rootOf = this;
        _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        if (ReferenceEquals(go._rootOf, this))
        {
            go._rootOf = null;

            // From the end: a closing scene removes its roots last first.
            _roots.RemoveAt(_roots.LastIndexOf(go));
        }
    }

    /// <summary>Makes room for <paramref name="count"/> more roots at once (a scene file about to be placed).</summary>
    internal void ReserveRoots(int count) => _roots.EnsureCapacity(_roots.Count + count);

    /// <summary>
    /// The roots as they are now, for a walk during which moments may add or remove roots. The copy is rented from
    /// the shared pool; dispose it to hand it back.
    /// </summary>
    internal RootSnapshot SnapshotRoots() => new(_roots);

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (_roots.Remove(go))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
        }
    }

    /// <summary>Finds an object by a '/'-separated path from the roots ("Waypoints/A1"), or null.</summary>
    public GameObject? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }

        foreach (var root in _roots)
        {
            if (root.Name != parts[0])
            {
                continue;
            }

            if (parts.Length == 1)
            {
                return root;
            }

            var found = root.Transform.Find(parts[1]);
            if (found is not null)
            {
                return found.GameObject;
            }
        }

        return null;
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
