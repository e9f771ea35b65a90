using Korvath.Engine;
using Korvath.Engine.Shared;

namespace Korvath.Progression;

/// <summary>
/// The game's levels and the player's way through them in one engine: the catalogue in build order, the level played
/// and the one that comes next, the counters the save file keeps, and the level-switch event. <see cref="LevelManager"/>
/// fills it from the boot scene on; the screens read it. Main thread.
/// </summary>
public sealed class LevelCatalog
{
    /// <summary>The catalogue of the game running in <paramref name="engine"/> (empty until its level manager wakes).</summary>
    public static LevelCatalog Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static _ => new LevelCatalog());
    }

    /// <summary>The catalogue, one slot per level scene in build order.</summary>
    public Level?[] Levels { get; internal set; } = [];

    /// <summary>The level played (or, in the menu, the one the next play opens).</summary>
    public Level CurrentLevel { get; set; } = null!;

    /// <summary>The level to go on with after a win; the save file's level to resume.</summary>
    public Level NextLevel { get; set; } = null!;

    /// <summary>Levels started in all.</summary>
    public int LevelCount { get; set; }

    /// <summary>Rounds through the whole catalogue, counted from 1.</summary>
    public int LevelLoop { get; set; } = 1;

    /// <summary>Levels won in all.</summary>
    public int LevelCompleted { get; set; }

    /// <summary>Raised when the player goes on to the next level; null until the level manager wakes.</summary>
    public GameEvent? SwitchLevel { get; internal set; }

    /// <summary>
    /// Set by the launcher before the boot scene loads (--level): the scene to open instead of the level to resume. A
    /// level of the catalogue also becomes the current level.
    /// </summary>
    public string? LaunchScene { get; set; }

    /// <summary>True when the build's scene list broke the level layout: the error is logged and the game quits.</summary>
    public bool BuildRefused { get; internal set; }

    /// <summary>The progress as the save file keeps it: the catalogue itself, the next level and the counters.</summary>
    public SaveData ToSaveData() => new(Levels, NextLevel, LevelCount, LevelCompleted, LevelLoop);
}
