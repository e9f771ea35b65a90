using Korvath.Engine.Objects;
using Korvath.Engine.UI;
using Korvath.Progression;

namespace Korvath.UI.Menus;

#pragma warning disable CS0649 // filled from content files

/// <summary>
/// One area of the level selection: its levels' button template and background, its number as the level scenes'
/// names use it (Classic_Level_2_7 is level 7 of area 2), how many levels it has and their game mode. Written in the
/// scene data of the level selection, one per area, in display order. Read on the main thread.
/// </summary>
[Serializable]
public sealed class LevelArea
{
    /// <summary>The template each of the area's level buttons is made from.</summary>
    [ContentField("levelButtonPrefab")]
    private GameObject? _levelButtonPrefab;
    public GameObject? LevelButtonPrefab => _levelButtonPrefab;

    /// <summary>The area block's background picture.</summary>
    [ContentField("backgroundImage")]
    private Sprite? _backgroundImage;
    public Sprite? BackgroundImage => _backgroundImage;

    [ContentField("areaIndex")]
    private int _areaIndex;
    public int AreaIndex => _areaIndex;

    [ContentField("levelsCount")]
    private int _levelsCount;
    public int LevelsCount => _levelsCount;

    [ContentField("gameMode")]
    private GameMode _gameMode;
    public GameMode GameMode => _gameMode;
}
