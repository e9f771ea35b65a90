using System.Globalization;
using Korvath.Engine;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;

namespace Korvath.Foundation;

/// <summary>
/// Base of the components that exist once per game and are reached from anywhere through <see cref="Of"/> instead of
/// a wired reference. Each concrete class <typeparamref name="T"/> has its own slot in each engine's services. The
/// slot is filled by the first creation of a T or by the first lookup that finds one, and counts as empty again once
/// that component is destroyed. A second live T only logs a warning: it is neither destroyed nor disabled. Main
/// thread only.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    /// <summary>
    /// The component registered in <paramref name="engine"/>. While the slot is empty the open scenes are searched
    /// for the first active T; when none is found this logs a warning and returns null (on every call, until one
    /// exists). Never throws.
    /// </summary>
    public static T? Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var instance = engine.Services.Find<T>();
        if (!instance.IsAlive())
        {
            instance = engine.Scenes.FindFirstObjectByType<T>();
            if (instance.IsAlive())
            {
                engine.Services.Set(instance);
            }
            else
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "[SingletonComponent] Returning null instance for component of type {0}.", typeof(T).Name));
            }
        }

        return instance;
    }

    /// <summary>True when a live component is registered in <paramref name="engine"/>. Searches nothing and logs nothing.</summary>
    public static bool Exists(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.Find<T>().IsAlive();
    }

    /// <summary>
    /// Registers the first T on this component's object unless another live T is registered, in which case it logs a
    /// warning and leaves the slot alone. True when this object's T is (now) the registered one.
    /// </summary>
    public bool SetInstance()
    {
        var own = GameObject.GetComponent<T>();
        var instance = Engine.Services.Find<T>();
        if (instance.IsAlive() && !ReferenceEquals(instance, own))
        {
            Log.Warning("[SingletonComponent] Instance already set for type " + typeof(T).Name);
            return false;
        }

        if (own is null)
        {
            // Nothing of this kind on the object: the slot reads as empty, as a destroyed one does.
            if (instance is not null)
            {
                Engine.Services.Remove(instance);
            }
        }
        else
        {
            Engine.Services.Set(own);
        }

        return true;
    }

    /// <summary>Creation: registers the component. Derived classes that extend it call this first.</summary>
    protected override void Awake() => SetInstance();
}
