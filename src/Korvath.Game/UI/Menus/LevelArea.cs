using Korvath.Engine.Objects;
using Korvath.Engine.UI;
using Korvath.Progression;

namespace Korvath.UI.Menus;

/// <summary>
/// One area of the level selection: its levels' button template and background, its number as the level scenes'
/// names use it (Classic_Level_2_7 is level 7 of area 2), how many levels it has and their game mode. Written in the
/// scene data of the level selection, one per area, in display order. Read on the main thread.
/// </summary>
[Serializable]
public sealed class LevelArea
{
    /// <summary>The template each of the area's level buttons is made from.</summary>
    [ContentField]
    public GameObject? levelButtonPrefab;

    /// <summary>The area block's background picture.</summary>
    [ContentField]
    public Sprite? backgroundImage;

    [ContentField]
    public int areaIndex;

    [ContentField]
    public int levelsCount;

    [ContentField]
    public GameMode gameMode;
}
