using Korvath.Progression;

namespace Korvath.Benchmarks;

/// <summary>The progress the save timings write: the report's save part and the bench program's save benchmark.</summary>
public static class SaveSamples
{
    /// <summary>The catalogue of a game 40 levels long, half of it played.</summary>
    public static SaveData FortyLevels()
    {
        var levels = new Level?[40];
        for (var i = 0; i < levels.Length; i++)
        {
            levels[i] = new Level(i + 2, $"Classic_Level_{1 + (i / 10)}_{1 + (i % 10)}", i + 1, GameMode.Classic, locked: i > 20)
            {
                Result = i < 20 ? 1 + (i % 3) : 0,
                Completed = i < 20,
            };
        }

        return new SaveData(levels, levels[20], 57, 20, 1);
    }
}
