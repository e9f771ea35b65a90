using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Korvath.Engine.Routines;
using Korvath.Engine.Scenes;

namespace Korvath.Engine.Objects;

/// <summary>
/// A piece of behaviour on a scene object. The engine calls its moments on the main thread, in the frame order:
/// <see cref="Awake"/> when it is created on an active object (or when its object first becomes active),
/// <see cref="OnEnable"/> and <see cref="OnDisable"/> as it is enabled and disabled,
/// <see cref="Start"/> once before its first frame, then every physics step <see cref="FixedUpdate"/>,
/// every frame <see cref="Update"/> and <see cref="LateUpdate"/>, in the GUI pass <see cref="OnGui"/>,
/// and <see cref="OnDestroy"/> when it goes. Only moments a class overrides cost anything per frame.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    // Lifecycle bookkeeping, owned by the world.
    internal bool _awoken;
    internal bool _live;          // OnEnable has run and OnDisable has not
    internal bool _started;
    internal bool _startQueued;
    internal int _slotFixed = -1;
    internal int _slotUpdate = -1;
    internal int _slotLate = -1;
    internal int _slotGui = -1;
    internal int _activeRoutines;

    // The throw lives in its own method so that this getter, read on every transform access, stays small enough to inline.
    public GameObject GameObject => _gameObject ?? NotAttached();

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => _gameObject?.Name ?? GetType().Name;
        set => GameObject.Name = value;
    }

    public string Tag => GameObject.Tag;

    /// <summary>Enabling or disabling runs <see cref="OnEnable"/> or <see cref="OnDisable"/> at once when the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || _destroyed)
            {
                return;
            }

            _enabled = value;
            EngineOrNull?.World.EnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object active in a scene, and its enabled moment has run.</summary>
    public bool IsActiveAndEnabled => _live;

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    /// <summary>True once the component belongs to an object.</summary>
    internal bool IsAttached => _gameObject is not null;

    /// <summary>Sets the enabled flag without running moments (building scenes and copies).</summary>
    internal void EnabledRaw(bool value) => _enabled = value;

    /// <summary>The engine this component runs in: its object's.</summary>
    public GameEngine Engine => GameObject.Engine;

    internal override GameEngine? EngineOrNull => _gameObject?._engine;

    protected Timing.GameClock Time => Engine.Time;

    protected SceneManager Scenes => Engine.Scenes;

    protected Input.InputState Input => Engine.Input;

    // ---- moments --------------------------------------------------------------------------------

    /// <summary>Creation: runs once, when the component first exists on an object active in a scene.</summary>
    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Runs once, at the start of the first frame after the component was enabled.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Every physics step, before the physics world steps.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Every frame.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Every frame, after animation and before the cameras.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>The immediate-mode GUI pass, after the scene and the canvases are drawn.</summary>
    protected internal virtual void OnGui()
    {
    }

    /// <summary>Runs when the component or its object is destroyed, if it was ever created (awoken).</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Runs on every live component when the application is about to quit.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Runs on every enabled component after a scene has finished loading (its objects already created).</summary>
    protected internal virtual void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
    }

    // ---- delayed calls by name ---------------------------------------------------------------------

    /// <summary>Calls this component's parameterless operation <paramref name="methodName"/> after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay) => Engine.Invokes.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/>, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        Engine.Invokes.Schedule(this, methodName, delay, Math.Max(repeatRate, 0.00001f));

    /// <summary>Cancels every pending delayed call of <paramref name="methodName"/> on this component.</summary>
    public void CancelInvoke(string methodName) => EngineOrNull?.Invokes.Cancel(this, methodName);

    /// <summary>Cancels every pending delayed call on this component.</summary>
    public void CancelInvoke() => EngineOrNull?.Invokes.Cancel(this, null);

    public bool IsInvoking(string methodName) => EngineOrNull?.Invokes.IsPending(this, methodName) ?? false;

    public bool IsInvoking() => EngineOrNull?.Invokes.IsPending(this, null) ?? false;

    // ---- resumable routines ---------------------------------------------------------------------

    /// <summary>
    /// Starts a routine owned by this component. It runs at once up to its first yield, then resumes according
    /// to what it yielded (see <see cref="Routines"/>). It ends with its object (destroyed or deactivated).
    /// </summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => Engine.Routines.Start(this, routine);

    /// <summary>
    /// Starts a routine as <see cref="StartRoutine"/> does, for one nothing needs to stop or wait for: it gives no handle,
    /// so the engine reuses the bookkeeping of such routines once they end, and starting one allocates nothing beyond
    /// the enumerator the caller gives (which may itself be reused). It ends with its body or its object.
    /// </summary>
    public void RunRoutine(System.Collections.IEnumerator routine) => Engine.Routines.Run(this, routine);

    public void StopRoutine(Routine? routine) => EngineOrNull?.Routines.Stop(routine);

    public void StopAllRoutines() => EngineOrNull?.Routines.StopAll(this);

    // ---- object helpers -------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class =>
        GameObject.TryGetComponent(out component);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Destroys an object or component at the end of this frame, or after <paramref name="delay"/> scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) => obj?.EngineOrNull?.World.Destroy(obj, delay);

    /// <summary>Destroys an object or component now, running its disabled and destruction moments before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj) => obj?.EngineOrNull?.World.DestroyNow(obj);

    /// <summary>Moves a root object (or the root of the given object) to the scene that survives scene changes.</summary>
    public static void DontDestroyOnLoad(EngineObject obj) => EngineOf(obj).Scenes.DontDestroyOnLoad(obj);

    /// <summary>Creates a live copy of <paramref name="original"/> (a template or any object) in the active scene.</summary>
    public static GameObject Instantiate(GameObject original) =>
        original.Engine.World.Instantiate(original, null, null, null);

    public static GameObject Instantiate(GameObject original, Transform? parent) =>
        original.Engine.World.Instantiate(original, null, null, parent);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        original.Engine.World.Instantiate(original, position, rotation, parent);

    /// <summary>Copies the object that holds <paramref name="original"/> and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        where T : Component
    {
        var index = original.GameObject._components.IndexOf(original);
        var copy = original.Engine.World.Instantiate(original.GameObject, position, rotation, parent);
        return (T)copy._components[index];
    }

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var index = original.GameObject._components.IndexOf(original);
        var copy = original.Engine.World.Instantiate(original.GameObject, null, null, parent);
        return (T)copy._components[index];
    }

    /// <summary>The first component of type T on an active object in the loaded scenes, or null.</summary>
    public T? FindFirstObjectByType<T>() where T : class => Engine.Scenes.FindFirstObjectByType<T>();

    /// <summary>Every active object with the tag, across the loaded scenes.</summary>
    public GameObject[] FindGameObjectsWithTag(string tag) => Engine.Scenes.FindGameObjectsWithTag(tag);

    private static GameEngine EngineOf(EngineObject obj) =>
        obj.EngineOrNull ?? throw new InvalidOperationException($"{obj.Name} belongs to no engine yet.");

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static GameObject NotAttached() => throw new InvalidOperationException("The component is not attached to an object.");
}
