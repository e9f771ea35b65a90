
namespace Korvath.Progression;

/// <summary>
/// One level of the catalogue: its scene, its number, and the player's progress in it. The save file stores these
/// seven fields in this order, under the names <see cref="SaveFileWriter.LevelMembers"/> keeps. Main thread.
/// </summary>
public sealed class Level
{
    /// <summary>Build index of the level's scene.</summary>
    private int _id;
    public int Id => _id;

    /// <summary>Name of the level's scene (Classic_Level_2_3).</summary>
    private string _levelName;
    public string LevelName => _levelName;

    /// <summary>1-based number of the level within its game mode, in build order.</summary>
    private int _levelNumber;
    public int LevelNumber => _levelNumber;

    private GameMode _gameMode;
    public GameMode GameMode => _gameMode;

    /// <summary>Best star result so far, 0 to 3.</summary>
    private int _result;
    public int Result { get => _result; set => _result = value; }

    private bool _locked;
    public bool Locked { get => _locked; set => _locked = value; }

    private bool _completed;
    public bool Completed { get => _completed; set => _completed = value; }

    public Level(int id, string levelName, int levelNumber, GameMode gameMode, bool locked)
    {
        _id = id;
        _levelName = levelName;
        _levelNumber = levelNumber;
        _gameMode = gameMode;
        _locked = locked;
    }

    public void Unlock() => _locked = false;

    /// <summary>Marks the level won; <paramref name="stars"/> raises the best result, a smaller one leaves it.</summary>
    public void Complete(int stars)
    {
        _completed = true;
        if (stars > _result)
        {
            _result = stars;
        }
    }

    public override string ToString() => $"{_levelName} (#{_id}, result {_result}{(_locked ? ", locked" : "")}{(_completed ? ", completed" : "")})";
}
