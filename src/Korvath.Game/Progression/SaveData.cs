namespace Korvath.Progression;

/// <summary>
/// The player's progress as the save file keeps it: the catalogue, the level to resume and three counters. The file
/// stores these eight members in this order, under the names <see cref="SaveFileWriter.SaveDataMembers"/> keeps.
/// </summary>
public sealed class SaveData
{
    /// <summary>The catalogue itself (not a copy) when made from the running game.</summary>
    private Level?[] _levels;
    public Level?[] Levels => _levels;

    /// <summary>The level to resume; a record of <see cref="Levels"/> unless it is the fallback record of a renamed level.</summary>
    private Level? _lastLevel;
    public Level? LastLevel => _lastLevel;

    private int _levelCount;
    public int LevelCount => _levelCount;
    private int _levelCompleted;
    public int LevelCompleted => _levelCompleted;
    private int _levelLoop;
    public int LevelLoop => _levelLoop;

    // Kept for the file's layout; nothing reads them.
#pragma warning disable CS0169
    private bool _rateUsDisabled;
    private DateTime _rateUsNextShowDatetime;
    private bool _noAdsPurchased;
#pragma warning restore CS0169

    public SaveData(Level?[] levels, Level? lastLevel, int levelCount, int levelCompleted, int levelLoop)
    {
        _levels = levels;
        _lastLevel = lastLevel;
        _levelCount = levelCount;
        _levelCompleted = levelCompleted;
        _levelLoop = levelLoop;
    }
}
