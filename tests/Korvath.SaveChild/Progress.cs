/*
 * Builds progress records from a number alone and recognises them again. IsWhole takes the number
 * from the loaded data, rebuilds that record with Of and compares the two, so no copy of what was
 * saved is needed.
 */
using Korvath.Progression;

namespace Korvath.SaveChild;

/// <summary>Progress record number n: its size and every value follow from n, so a reader can tell a whole one.</summary>
public static class Progress
{
    /// <summary>
    /// Needs n of zero or more, as it indexes by a remainder of n. Record 11 has 44 slots; slot 11
    /// is empty because 22 divides by 11, so slot 1 becomes the last level.
    /// </summary>
    public static SaveData Of(int n)
    {
        var levels = new Level?[40 + (n % 7)];
        for (var i = 0; i < levels.Length; i++)
        {
            if ((i + n) % 11 != 0)
            {
                levels[i] = new Level(i + 2, $"Classic_Level_{1 + (i / 10)}_{1 + (i % 10)}", i + 1, GameMode.Classic, locked: (i + n) % 3 == 0)
                {
                    Result = (i + n) % 4,
                    Completed = (i + n) % 2 == 0,
                };
            }
        }

        return new SaveData(levels, levels[n % levels.Length] ?? levels[1], n, n / 2, 1 + (n / 100));
    }

    /// <summary>True when <paramref name="data"/> is record <see cref="SaveData.levelCount"/> whole.</summary>
    public static bool IsWhole(SaveData data)
    {
        var expected = Of(data.LevelCount);
        // Lengths are compared first because Zip stops at the shorter list.
        return data.Levels.Length == expected.Levels.Length
            && data.LevelCompleted == expected.LevelCompleted
            && data.LevelLoop == expected.LevelLoop
            && data.LastLevel?.LevelName == expected.LastLevel?.LevelName
            && data.Levels.Zip(expected.Levels).All(p => Same(p.First, p.Second));
    }

    private static bool Same(Level? a, Level? b) =>
        a is null ? b is null
        : b is not null && a.Id == b.Id && a.LevelName == b.LevelName && a.LevelNumber == b.LevelNumber && a.Result == b.Result
          && a.Locked == b.Locked && a.Completed == b.Completed;
}
