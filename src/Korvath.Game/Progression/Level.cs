
namespace Korvath.Progression;

/// <summary>
/// One level of the catalogue: its scene, its number, and the player's progress in it. The save file stores these
/// seven fields in this order and under these names. Main thread.
/// </summary>
public sealed class Level
{
    /// <summary>Build index of the level's scene.</summary>
    public int ID;

    /// <summary>Name of the level's scene (Classic_Level_2_3).</summary>
    public string levelName;

    /// <summary>1-based number of the level within its game mode, in build order.</summary>
    public int levelNumber;

    public GameMode gameMode;

    /// <summary>Best star result so far, 0 to 3.</summary>
    public int result;

    public bool locked;

    public bool completed;

    public Level(int id, string levelName, int levelNumber, GameMode gameMode, bool locked)
    {
        ID = id;
        this.levelName = levelName;
        this.levelNumber = levelNumber;
        this.gameMode = gameMode;
        this.locked = locked;
    }

    public void Unlock() => locked = false;

    /// <summary>Marks the level won; <paramref name="stars"/> raises the best result, a smaller one leaves it.</summary>
    public void Complete(int stars)
    {
        completed = true;
        if (stars > result)
        {
            result = stars;
        }
    }

    public override string ToString() => $"{levelName} (#{ID}, result {result}{(locked ? ", locked" : "")}{(completed ? ", completed" : "")})";
}
