namespace Korvath.Engine;

/// <summary>
/// What one engine holds once for the game running in it, found by type: the game's own services (its level events,
/// its catalogue, its settings) and the components that exist once per game. Each engine has its own, so two engines in
/// one process share nothing; everything here dies with its engine. Main thread.
/// </summary>
public sealed class EngineServices
{
    private readonly GameEngine _engine;
    private readonly Dictionary<Type, object> _services = [];

    internal EngineServices(GameEngine engine) => _engine = engine;

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="make"/> the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<GameEngine, T> make) where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        if (_services.TryGetValue(typeof(T), out var found))
        {
            return (T)found;
        }

        var made = make(_engine);
        _services[typeof(T)] = made;
        return made;
    }

    /// <summary>The service of type <typeparamref name="T"/>, or null when none was added.</summary>
    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var found) ? (T)found : null;

    /// <summary>Adds <paramref name="service"/> as the service of type <typeparamref name="T"/>, in place of any earlier one.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
    }

    /// <summary>Forgets the service of type <typeparamref name="T"/> if it is <paramref name="service"/> (a component going away).</summary>
    public bool Remove<T>(T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var found) && ReferenceEquals(found, service))
        {
            return _services.Remove(typeof(T));
        }

        return false;
    }

    /// <summary>Disposes what is disposable, last added first, and forgets everything; the engine calls it as it ends.</summary>
    internal void Clear()
    {
        var held = _services.Values.Distinct().Reverse().ToArray();
        _services.Clear();
        foreach (var service in held)
        {
            (service as IDisposable)?.Dispose();
        }
    }
}
