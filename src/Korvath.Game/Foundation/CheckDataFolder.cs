using Korvath.Engine.Logging;
using Korvath.Engine.Objects;

namespace Korvath.Foundation;

/// <summary>Logs where the game keeps its data, once, and stays across scene changes so the line is written only at start.</summary>
public sealed class CheckDataFolder : Component
{
    /// <summary>The persistent data folder as found at creation.</summary>
    private string _pathData = string.Empty;
    public string PathData => _pathData;

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        var path = Engine.Application.PersistentDataPath ?? string.Empty;
        Log.Info(path);
        _pathData = path;
    }
}
