using System.Numerics;
using Korvath.Engine;
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;

namespace Korvath.Gameplay;

/// <summary>
/// The hero's controller. For now only its throw event is here, so that shields can listen to it; aiming, throwing,
/// the shield supply and the hero's poses arrive with the rest of the player.
/// </summary>
public sealed class PlayerController : Component
{
    /// <summary>
    /// Raised at the release of a throw with the direction (unit length), the spawn position and whether it was the
    /// last throw of the budget. Main thread. Held shields listen to it from the moment they are enabled.
    /// </summary>
    public static GameEvent<Vector3, Vector3, bool> throwEvent = new();

    // Its listeners are one run's objects: the next engine in the process starts with none.
    static PlayerController() => GameEngine.ClearWhenDisposed(static () => throwEvent = new());
}
