using Korvath.Engine.Scenes;

namespace Korvath.Engine.Objects;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a transform and an ordered list of components.
/// All members are main-thread only.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> _components;
    internal bool _activeSelf = true;
    internal Scene? _scene;
    internal Scene? _rootOf;     // the scene whose root list holds this object, kept by Scene

    // The pool this copy goes back to when destroyed; null for everything not taken from a reusing pool.
    internal ObjectPool? _pool;

    // The engine the object belongs to: its scene's, or for a template the engine it was made for; null only while
    // an object read from a file is being built, before it is placed.
    internal GameEngine? _engine;
    private int _layer;
    private string _name;

    /// <summary>Creates an object at the root of <paramref name="engine"/>'s active scene.</summary>
    public GameObject(GameEngine engine, string name = "GameObject")
        : this(name, engine.Scenes.ActiveSceneOrNull) =>
        _engine = engine;

    /// <summary>
    /// An object of <paramref name="engine"/> outside every scene, as the content's templates are: its components'
    /// moments never run, it is never drawn or stepped; copies of it are made with
    /// <see cref="Component.Instantiate(GameObject)"/> or an <see cref="ObjectPool"/>. For objects the game builds in
    /// code rather than reads from content. Main thread.
    /// </summary>
    public static GameObject CreateTemplate(GameEngine engine, string name) => new(name, scene: null) { _engine = engine };

    /// <param name="name">The object's name.</param>
    /// <param name="scene">The scene it belongs to, or none (a template).</param>
    /// <param name="components">Room for this many components: an object built from a file or a copy knows how many it gets.</param>
    internal GameObject(string name, Scene? scene, int components = 4)
    {
        _name = name;
        _components = new List<Component>(Math.Max(components, 1));
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        if (scene is not null)
        {
            scene.AddRoot(this);
            _scene = scene;
            _engine = scene.Engine;
        }
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public string Tag { get; set; } = Untagged;

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            }

            if (_layer != value && _scene is not null && _engine is { } engine)
            {
                // The contact reports carry sleeping pairs as they were while no layer changes.
                engine.World.LayerChanges++;
            }

            _layer = value;
        }
    }

    public Transform Transform { get; }

    /// <summary>The engine this object lives in: its scene's, or for a template the engine it was made for.</summary>
    public GameEngine Engine => EngineOrNull ?? NoEngine();

    /// <summary>The engine, or null for an object being built that belongs to no scene and no engine yet.</summary>
    internal override GameEngine? EngineOrNull => _engine;

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private GameEngine NoEngine() => throw new InvalidOperationException($"The object {_name} belongs to no engine yet.");

    /// <summary>The scene that holds this object; null for templates and objects being built.</summary>
    public Scene? Scene => _scene;

    /// <summary>True for objects that belong to no loaded scene: templates and their parts.</summary>
    public bool IsOutsideScenes => _scene is null;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, every ancestor active, and placed in a scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (_scene is null || _destroyed)
            {
                return false;
            }

            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject._activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// Sets the object's own active flag. Becoming active in the hierarchy wakes and enables its components
    /// (and its children's) at once; becoming inactive disables them and stops their routines.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        _activeSelf = value;

        // Told even when no component comes on or goes off (an object whose only rectangle is switched off).
        Structure.Changed();
        var isActive = ActiveInHierarchy;
        if (wasActive == isActive)
        {
            return;
        }

        var world = _scene is null ? null : _engine?.World;
        if (world is null)
        {
            return;
        }

        if (isActive)
        {
            world.ActivateTree(this);
        }
        else
        {
            world.DeactivateTree(this);
        }
    }

    /// <summary>Adds a component; on an object active in a scene its creation and enabled moments run before this returns.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ObjectDisposedException.ThrowIf(_destroyed, this);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(component);
        if (_scene is not null && ActiveInHierarchy)
        {
            _engine?.World.Wake(component);
        }

        return component;
    }

    /// <summary>Adds an already constructed component without running any moment (building scenes and copies).</summary>
    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        Structure.Changed();
    }

    internal void DetachComponent(Component component)
    {
        _components.Remove(component);
        Structure.Changed();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c._destroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c._destroyed)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>Appends every component of type T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c._destroyed)
            {
                results.Add(t);
            }
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>The first T on this object or its ancestors, nearest first; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.ActiveInHierarchy && !go.IsOutsideScenes)
            {
                continue;
            }

            var found = go.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first T on this object or its descendants, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsOutsideScenes && !ActiveInHierarchy)
        {
            return null;
        }

        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        var found = go.GetComponent<T>();
        if (found is not null)
        {
            return found;
        }

        // By index: a foreach over the read-only list would box its enumerator on every call.
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!includeInactive && !child.GameObject._activeSelf)
            {
                continue;
            }

            found = FindInChildren<T>(child.GameObject, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Appends every T of this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsOutsideScenes && !ActiveInHierarchy)
        {
            return;
        }

        Collect(this, results, includeInactive);

        static void Collect(GameObject go, List<T> results, bool includeInactive)
        {
            go.GetComponents(results);
            var t = go.Transform;
            for (var i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                if (includeInactive || child.GameObject._activeSelf)
                {
                    Collect(child.GameObject, results, includeInactive);
                }
            }
        }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return [.. list];
    }

    /// <summary>The path of names from the scene root down to this object, joined by '/'.</summary>
    public string Path => Transform.Parent is null ? Name : Transform.Parent.GameObject.Path + "/" + Name;

    internal void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        _engine = scene?.Engine ?? _engine;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.SetSceneRecursive(scene);
        }
    }
}
