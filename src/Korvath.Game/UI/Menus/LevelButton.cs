using System.Globalization;
using Korvath.Engine.Objects;
using Korvath.Engine.Scenes;
using Korvath.Engine.Shared;
using Korvath.Engine.UI;
using Korvath.Gameplay;
using Korvath.Progression;

namespace Korvath.UI.Menus;

/// <summary>
/// One button of the level selection: the level's number, a face for locked, opened and finished, and the star
/// display of its best result. Pressing an unlocked one makes its level current and opens its scene. Main thread.
/// </summary>
public sealed class LevelButton : Component
{
    [ContentField]
    public Image? _levelImage;
    [ContentField]
    public Text? _numberText;

    /// <summary>The star displays for a result of 1, 2 and 3 stars, in that order.</summary>
    [ContentField]
    public GameObject[] _stars = [];

    [NonSerialized]
    public Level? _level;

    [ContentField]
    public Sprite? _openedLevelSprite;
    [ContentField]
    public Sprite? _finishedLevelSprite;

    /// <summary>The level shown (null until <see cref="SetLevel"/>).</summary>
    public Level? Level => _level;

    /// <summary>Binds the button to <paramref name="level"/> and sets its number, face and stars.</summary>
    public void SetLevel(Level level)
    {
        _level = level;
        if (_numberText is not null)
        {
            _numberText.Value = level.levelNumber.ToString(CultureInfo.InvariantCulture);
        }

        if (level.completed)
        {
            if (_numberText is not null)
            {
                _numberText.Color = new Color(1f, 1f, 1f, 1f);
            }

            SetFace(_finishedLevelSprite);
            if (level.result > 0 && level.result - 1 < _stars.Length)
            {
                _stars[level.result - 1].SetActive(true);
            }
        }
        else if (!level.locked)
        {
            SetFace(_openedLevelSprite);
        }
    }

    /// <summary>
    /// Shows number <paramref name="number"/> on a button whose level the catalogue does not have: it keeps the
    /// template's (locked) face and cannot be pressed.
    /// </summary>
    public void SetMissing(int number)
    {
        _level = null;
        if (_numberText is not null)
        {
            _numberText.Value = number.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void Start()
    {
        if (GetComponent<Button>() is not { } button)
        {
            return;
        }

        if (_level is null)
        {
            // A level the catalogue lacks (its area names more levels than the build has) cannot be opened.
            button.Interactable = false;
            return;
        }

        var sceneName = _level.levelName;
        button.Clicked.AddListener(() => ChooseLevel(sceneName));
        if (_level.locked)
        {
            button.Interactable = false;
        }
    }

    /// <summary>Makes the button's level both the current and the next level and opens <paramref name="sceneName"/>.</summary>
    public void ChooseLevel(string sceneName)
    {
        if (_level is null)
        {
            return;
        }

        LevelCatalog.Of(Engine).NextLevel = _level;
        LevelCatalog.Of(Engine).CurrentLevel = _level;
        PlayerController.HoldPressesAfterClick(Engine);
        Scenes.LoadScene(sceneName, SceneLoadMode.Single);
    }

    private void SetFace(Sprite? sprite)
    {
        if (_levelImage is not null)
        {
            _levelImage.Sprite = sprite;
        }
    }
}
