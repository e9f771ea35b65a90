using Korvath.Progression;

namespace Korvath.SaveChild;

/// <summary>Progress record number n: its size and every value follow from n, so a reader can tell a whole one.</summary>
public static class Progress
{
    public static SaveData Of(int n)
    {
        var levels = new Level?[40 + (n % 7)];
        for (var i = 0; i < levels.Length; i++)
        {
            if ((i + n) % 11 != 0)
            {
                levels[i] = new Level(i + 2, $"Classic_Level_{1 + (i / 10)}_{1 + (i % 10)}", i + 1, GameMode.Classic, locked: (i + n) % 3 == 0)
                {
                    result = (i + n) % 4,
                    completed = (i + n) % 2 == 0,
                };
            }
        }

        return new SaveData(levels, levels[n % levels.Length] ?? levels[1], n, n / 2, 1 + (n / 100));
    }

    /// <summary>True when <paramref name="data"/> is record <see cref="SaveData.levelCount"/> whole.</summary>
    public static bool IsWhole(SaveData data)
    {
        var expected = Of(data.levelCount);
        return data.levels.Length == expected.levels.Length
            && data.levelCompleted == expected.levelCompleted
            && data.levelLoop == expected.levelLoop
            && data.lastLevel?.levelName == expected.lastLevel?.levelName
            && data.levels.Zip(expected.levels).All(p => Same(p.First, p.Second));
    }

    private static bool Same(Level? a, Level? b) =>
        a is null ? b is null
        : b is not null && a.ID == b.ID && a.levelName == b.levelName && a.levelNumber == b.levelNumber && a.result == b.result
          && a.locked == b.locked && a.completed == b.completed;
}
