using Korvath.Engine;
using Korvath.Engine.Shared;

namespace Korvath.Gameplay;

/// <summary>
/// The five level events through which gameplay, progression and the screens meet. The game manager makes a fresh set
/// as it wakes in the boot scene; a level opened without that scene has none. Main thread.
/// </summary>
public sealed class LevelEvents
{
    /// <summary>The level's throw budget is set and play begins.</summary>
    public GameEvent Start { get; } = new();

    /// <summary>The last enemy died and the completion delay ran out.</summary>
    public GameEvent Completed { get; } = new();

    /// <summary>The shield of the last throw ended before the level was won.</summary>
    public GameEvent GameOver { get; } = new();

    /// <summary>The player leaves a level (for the menu, or by quitting the game in one).</summary>
    public GameEvent Leave { get; } = new();

    /// <summary>The player plays the level again.</summary>
    public GameEvent Restart { get; } = new();

    /// <summary>The level events of the game running in <paramref name="engine"/>, or null before its game manager woke.</summary>
    public static LevelEvents? Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.Find<LevelEvents>();
    }
}
