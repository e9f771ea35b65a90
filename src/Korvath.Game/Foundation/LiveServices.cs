using Korvath.Engine;
using Korvath.Engine.Objects;

namespace Korvath.Foundation;

/// <summary>How the game's once-per-level and once-per-run components are found in their engine's services. Main thread.</summary>
public static class LiveServices
{
    /// <summary>
    /// The registered <typeparamref name="T"/> while it lives, else null: a destroyed one reads as gone even before it
    /// has taken itself out.
    /// </summary>
    public static T? Live<T>(this EngineServices services) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(services);
        var found = services.Find<T>();
        return found.IsAlive() ? found : null;
    }

    /// <summary>
    /// Registers <paramref name="candidate"/> unless another live <typeparamref name="T"/> is registered; true when
    /// <paramref name="candidate"/> is (now) the registered one. The first one of a run or a level keeps the place.
    /// </summary>
    public static bool Claim<T>(this EngineServices services, T candidate) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(services);
        if (services.Live<T>() is { } registered && !ReferenceEquals(registered, candidate))
        {
            return false;
        }

        services.Set(candidate);
        return true;
    }
}
