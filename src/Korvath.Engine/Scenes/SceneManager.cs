using Korvath.Engine.Content;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Scenes;

/// <summary>
/// The open scenes and scene loading by name or build index, replacing or additive, at once or in the background.
/// Loads are carried out at the end of the frame in which they are requested (background loads once read and
/// released). Main thread only, except the background reading, which touches no scene state.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine _engine;
    private readonly ContentLibrary _content;
    private readonly ISceneReader _reader;
    private readonly List<Scene> _loaded = [];
    private readonly List<(string Name, int Index, SceneLoadMode Mode)> _requested = [];
    private readonly List<LoadOperation> _background = [];
    private Scene? _active;
    private Scene? _survivors;

    private readonly bool _deterministicReads;

    internal SceneManager(GameEngine engine, ContentLibrary content, ISceneReader reader, bool deterministicReads)
    {
        _deterministicReads = deterministicReads;
        _engine = engine;
        _content = content;
        _reader = reader;
        _active = NewScene("Untitled", -1, string.Empty);
        _loaded.Add(_active);
    }

    private int _handles;

    private Scene NewScene(string name, int buildIndex, string path) => new(_engine, ++_handles, name, buildIndex, path);

    /// <summary>Raised after a scene's objects have been created and woken, before their first frame.</summary>
    public event Action<Scene, SceneLoadMode>? SceneLoaded;

    /// <summary>The scene new objects go to and whose name and index the game reads.</summary>
    public Scene ActiveScene => _active ?? throw new InvalidOperationException("No scene is open.");

    internal Scene? ActiveSceneOrNull => _active;

    /// <summary>The open scenes, in the order they were opened (not the survivor scene).</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public int SceneCount => _loaded.Count;

    /// <summary>How many scenes the build scene list holds.</summary>
    public int SceneCountInBuildSettings => _content.ScenePaths.Count;

    /// <summary>Content path of the scene at a build index, or an empty text outside the list.</summary>
    public string GetScenePathByBuildIndex(int buildIndex) =>
        buildIndex >= 0 && buildIndex < _content.ScenePaths.Count ? _content.ScenePaths[buildIndex] : string.Empty;

    /// <summary>Build index of a scene name, or -1.</summary>
    public int GetBuildIndexByName(string name)
    {
        for (var i = 0; i < _content.ScenePaths.Count; i++)
        {
            if (ContentLibrary.SceneNameOf(_content.ScenePaths[i]) == name)
            {
                return i;
            }
        }

        return -1;
    }

    public Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>Makes an open scene the active one; false for a scene that is not open.</summary>
    public bool SetActiveScene(Scene scene)
    {
        if (!_loaded.Contains(scene))
        {
            return false;
        }

        _active = scene;
        return true;
    }

    /// <summary>Opens an empty scene made in code beside the open ones.</summary>
    public Scene CreateScene(string name)
    {
        var scene = NewScene(name, -1, string.Empty);
        _loaded.Add(scene);
        return scene;
    }

    /// <summary>Loads a scene of the build list at the end of this frame. An unknown name logs an error and does nothing.</summary>
    public void LoadScene(string sceneName, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var index = GetBuildIndexByName(sceneName);
        if (index < 0)
        {
            LogUnknown(sceneName);
            return;
        }

        _requested.Add((sceneName, index, mode));
    }

    public void LoadScene(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (buildIndex < 0 || buildIndex >= _content.ScenePaths.Count)
        {
            LogUnknownIndex(buildIndex);
            return;
        }

        _requested.Add((ContentLibrary.SceneNameOf(_content.ScenePaths[buildIndex]), buildIndex, mode));
    }

    /// <summary>
    /// Starts a background load. An unknown name logs one error and returns an operation that is already done
    /// (and failed), so nothing waits for ever.
    /// </summary>
    public LoadOperation LoadSceneAsync(string sceneName, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var index = GetBuildIndexByName(sceneName);
        if (index < 0)
        {
            LogUnknown(sceneName);
            var failed = new LoadOperation(sceneName, -1, mode);
            failed.Finish(null);
            return failed;
        }

        return StartBackground(sceneName, index, mode);
    }

    public LoadOperation LoadSceneAsync(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (buildIndex < 0 || buildIndex >= _content.ScenePaths.Count)
        {
            LogUnknownIndex(buildIndex);
            var failed = new LoadOperation(string.Empty, buildIndex, mode);
            failed.Finish(null);
            return failed;
        }

        return StartBackground(ContentLibrary.SceneNameOf(_content.ScenePaths[buildIndex]), buildIndex, mode);
    }

    private LoadOperation StartBackground(string name, int index, SceneLoadMode mode)
    {
        var op = new LoadOperation(name, index, mode);
        var path = _content.ScenePaths[index];
        op.Reading = Task.Run(() => _reader.Parse(path));
        _background.Add(op);
        return op;
    }

    /// <summary>Marks the root of <paramref name="obj"/> to survive scene changes.</summary>
    internal void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is null || go.IsDestroyed || go.Scene is null)
        {
            return;
        }

        var root = go.Transform.Root.GameObject;
        _survivors ??= NewScene(Scene.SurvivorSceneName, -1, string.Empty);
        if (ReferenceEquals(root.Scene, _survivors))
        {
            return;
        }

        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(_survivors);
        _survivors.AddRoot(root);
    }

    /// <summary>The open scenes followed by the survivor scene, if any.</summary>
    internal IEnumerable<Scene> OpenScenesIncludingSurvivors()
    {
        foreach (var s in _loaded.ToArray())
        {
            yield return s;
        }

        if (_survivors is not null)
        {
            yield return _survivors;
        }
    }

    /// <summary>The first component of type T on an object active in the open scenes (survivors last), depth first.</summary>
    public T? FindFirstObjectByType<T>() where T : class
    {
        foreach (var scene in OpenScenesIncludingSurvivors())
        {
            foreach (var root in scene.RootObjects)
            {
                if (root.ActiveSelf && Find(root) is { } found)
                {
                    return found;
                }
            }
        }

        return null;

        static T? Find(GameObject go)
        {
            foreach (var c in go._components)
            {
                if (c is T t && !c.IsDestroyed)
                {
                    return t;
                }
            }

            foreach (var child in go.Transform.Children)
            {
                if (child.GameObject.ActiveSelf && Find(child.GameObject) is { } found)
                {
                    return found;
                }
            }

            return null;
        }
    }

    /// <summary>Every object active in the open scenes whose tag is <paramref name="tag"/>.</summary>
    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        var results = new List<GameObject>();
        foreach (var scene in OpenScenesIncludingSurvivors())
        {
            foreach (var root in scene.RootObjects)
            {
                Collect(root, tag, results);
            }
        }

        return [.. results];

        static void Collect(GameObject go, string tag, List<GameObject> results)
        {
            if (!go.ActiveSelf || go.IsDestroyed)
            {
                return;
            }

            if (go.CompareTag(tag))
            {
                results.Add(go);
            }

            foreach (var child in go.Transform.Children)
            {
                Collect(child.GameObject, tag, results);
            }
        }
    }

    /// <summary>End of frame: carry out the loads requested this frame, then background loads that are read and released.</summary>
    internal void ProcessLoads()
    {
        if (_requested.Count > 0)
        {
            var requests = _requested.ToArray();
            _requested.Clear();
            foreach (var (name, index, mode) in requests)
            {
                ParsedScene parsed;
                try
                {
                    parsed = _reader.Parse(_content.ScenePaths[index]);
                }
                catch (ContentException e)
                {
                    Log.Error($"Scene '{name}' couldn't be loaded: {e.Message}");
                    continue;
                }

                Open(parsed, name, index, mode);
            }
        }

        for (var i = 0; i < _background.Count; i++)
        {
            var op = _background[i];
            if (op.Cancelled)
            {
                // The read may still be running; its result is dropped with the operation.
                _background.RemoveAt(i--);
                op.Finish(null);
                continue;
            }

            var reading = op.Reading!;
            if (!reading.IsCompleted)
            {
                if (!_deterministicReads)
                {
                    continue;
                }

                // The headless host keeps frames reproducible: the read still runs on a worker thread, but the
                // frame that started it ends only when it is done, whatever the machine's speed.
                ((IAsyncResult)reading).AsyncWaitHandle.WaitOne();
            }

            if (!reading.IsCompletedSuccessfully)
            {
                var error = reading.Exception?.InnerException;
                Log.Error(error is ContentException
                    ? $"Scene '{op.SceneName}' couldn't be loaded: {error.Message}"
                    : $"Scene '{op.SceneName}' couldn't be loaded: {error}");
                _background.RemoveAt(i--);
                op.Finish(null);
                continue;
            }

            op.Progress = 0.9f;
            if (!op.AllowSceneActivation)
            {
                continue;
            }

            _background.RemoveAt(i--);
            var scene = Open(reading.Result, op.SceneName, op.BuildIndex, op.Mode);
            op.Finish(scene);
        }
    }

    private Scene? Open(ParsedScene parsed, string name, int index, SceneLoadMode mode)
    {
        // Build first, close after: a scene that fails to build leaves the open scenes as they were.
        var scene = NewScene(name, index, parsed.Path);
        try
        {
            _reader.Build(parsed, scene);
        }
        catch (Exception e)
        {
            using (var roots = scene.SnapshotRoots())
            {
                for (var i = 0; i < roots.Count; i++)
                {
                    _engine.World.DestroyNow(roots[i]);
                }
            }

            Log.Error(e is ContentException ? $"Scene '{name}' couldn't be loaded: {e.Message}" : $"Scene '{name}' couldn't be loaded: {e}");
            return null;
        }

        if (mode == SceneLoadMode.Single)
        {
            foreach (var old in _loaded.ToArray())
            {
                Close(old);
            }
        }

        _loaded.Add(scene);
        if (mode == SceneLoadMode.Single || _active is null || !_active.IsLoaded)
        {
            _active = scene;
        }

        scene.ReserveRoots(64);
        var renderers = 0;
        foreach (var root in scene.RootObjects)
        {
            // Hidden parts too (a bomb's blast, a pane's shards): what they need to play is made now, not when shown.
            renderers += ObjectWorld.PrepareStorage(root);
        }

        // Room for every renderer the scene may show at once, and for the bursts and shields play adds.
        _engine.Rendering.Renderers.EnsureCapacity(_engine.Rendering.Renderers.Count + renderers + 64);

        using (var roots = scene.SnapshotRoots())
        {
            for (var i = 0; i < roots.Count; i++)
            {
                _engine.World.ActivateTree(roots[i]);
            }
        }

        _engine.World.Broadcast(c => c.OnSceneLoaded(scene, mode), nameof(Component.OnSceneLoaded));
        RaiseSceneLoaded(scene, mode);
        return scene;
    }

    // One listener that throws must not keep the others from hearing, nor end the frame.
    private void RaiseSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        if (SceneLoaded is not { } listeners)
        {
            return;
        }

        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action<Scene, SceneLoadMode>)listener)(scene, mode);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"a listener of the load of scene '{scene.Name}'");
            }
        }
    }

    private void Close(Scene scene)
    {
        // The scene's pools keep nothing of it: its copies destroyed below are gone for good.
        _engine.World.ClosePools(scene);

        // Destruction moments may create objects, and those land in this scene while it is still the active one;
        // sweep again so none of them outlives the scene. The bound stops a moment that always makes another.
        for (var pass = 0; pass < 16 && scene.RootCount > 0; pass++)
        {
            // Last root first: each one then leaves the end of the root list, so closing a scene of many roots
            // stays linear (from the front, every removal would shift all the others).
            using var roots = scene.SnapshotRoots();
            for (var i = roots.Count - 1; i >= 0; i--)
            {
                _engine.World.DestroyNow(roots[i]);
            }
        }

        if (scene.RootCount > 0)
        {
            Log.Error($"Scene '{scene.Name}' closed while its destruction moments kept making objects; {scene.RootCount} were left behind.");
        }

        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ReferenceEquals(_active, scene))
        {
            _active = null;
        }
    }

    /// <summary>Destroys every object of every scene, survivors included (engine shutdown).</summary>
    internal void CloseAll()
    {
        foreach (var scene in OpenScenesIncludingSurvivors().ToArray())
        {
            Close(scene);
        }

        _survivors = null;
        _requested.Clear();
    }

    private static void LogUnknown(string name) =>
        Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build scene list ({ContentLibrary.BuildListFile}).");

    private static void LogUnknownIndex(int index) =>
        Log.Error($"Scene with build index {index} couldn't be loaded because the build scene list has no such index.");
}
