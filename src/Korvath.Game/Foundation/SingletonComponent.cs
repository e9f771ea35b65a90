using System.Globalization;
using Korvath.Engine;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;

namespace Framework;

/// <summary>
/// Base of the components that exist once and are reached from anywhere through <see cref="Instance"/> instead of a
/// wired reference. Each concrete class <typeparamref name="T"/> has its own slot. The slot is filled by the first
/// creation of a T or by the first lookup that finds one, and counts as empty again once that component is destroyed.
/// A second live T only logs a warning: it is neither destroyed nor disabled. Main thread only.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    private static T? instance;

    // Each T's slot belongs to one run: the next engine in the process starts with it empty.
    static SingletonComponent() => GameEngine.ClearWhenDisposed(static () => instance = null);

    /// <summary>
    /// The registered component. While the slot is empty the open scenes are searched for the first active T; when
    /// none is found this logs a warning and returns null (on every call, until one exists). Never throws.
    /// </summary>
    public static T? Instance
    {
        get
        {
            if (!instance.IsAlive())
            {
                instance = GameEngine.Current is null ? null : FindFirstObjectByType<T>();
                if (!instance.IsAlive())
                {
                    Log.Warning(string.Format(CultureInfo.InvariantCulture,
                        "[SingletonComponent] Returning null instance for component of type {0}.", typeof(T).Name));
                }
            }

            return instance;
        }
    }

    /// <summary>True when a live component is registered. Searches nothing and logs nothing.</summary>
    public static bool Exists() => instance.IsAlive();

    /// <summary>
    /// Registers the first T on this component's object unless another live T is registered, in which case it logs a
    /// warning and leaves the slot alone. True when this object's T is (now) the registered one.
    /// </summary>
    public bool SetInstance()
    {
        var own = GameObject.GetComponent<T>();
        if (instance.IsAlive() && !ReferenceEquals(instance, own))
        {
            Log.Warning("[SingletonComponent] Instance already set for type " + typeof(T).Name);
            return false;
        }

        instance = own;
        return true;
    }

    /// <summary>Creation: registers the component. Derived classes that extend it call this first.</summary>
    protected override void Awake() => SetInstance();
}
