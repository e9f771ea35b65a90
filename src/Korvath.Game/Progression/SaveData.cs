namespace Korvath.Progression;

/// <summary>
/// The player's progress as the save file keeps it: the catalogue, the level to resume and three counters. The file
/// stores these eight members in this order and under these names.
/// </summary>
public sealed class SaveData
{
    /// <summary>The catalogue itself (not a copy) when made from the running game.</summary>
    public Level?[] levels;

    /// <summary>The level to resume; a record of <see cref="levels"/> unless it is the fallback record of a renamed level.</summary>
    public Level? lastLevel;

    public int levelCount;
    public int levelCompleted;
    public int levelLoop;

    // Kept for the file's layout; nothing reads them.
    public bool rateUsDisabled;
    public DateTime rateUsNextShowDatetime;
    public bool noAdsPurchased;

    public SaveData(Level?[] levels, Level? lastLevel, int levelCount, int levelCompleted, int levelLoop)
    {
        this.levels = levels;
        this.lastLevel = lastLevel;
        this.levelCount = levelCount;
        this.levelCompleted = levelCompleted;
        this.levelLoop = levelLoop;
    }
}
