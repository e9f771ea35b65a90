using System.Numerics;
using Korvath.Engine;
using Korvath.Engine.Shared;

namespace Korvath.Gameplay;

/// <summary>
/// The throws left in the running level, which the level's score handler sets, the player spends and the HUD shows,
/// and the throw event that hands each shield its flight. Main thread.
/// </summary>
public sealed class ThrowBudget
{
    /// <summary>The budget of the game running in <paramref name="engine"/>.</summary>
    public static ThrowBudget Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static _ => new ThrowBudget());
    }

    /// <summary>Throws left in the running level.</summary>
    public int Left { get; set; }

    /// <summary>
    /// Raised as the shield leaves the hand: the direction, the spawn point, and whether it was the last throw. The
    /// player's controller gives it a fresh set of listeners each time it is enabled or disabled.
    /// </summary>
    public GameEvent<Vector3, Vector3, bool> Thrown { get; internal set; } = new();

    /// <summary>
    /// Unscaled time before which no press on the level aims: the click that opened the level (a menu's button) must
    /// not also throw.
    /// </summary>
    public double PressesFrom { get; set; }
}
