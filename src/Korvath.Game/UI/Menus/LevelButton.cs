using System.Globalization;
using Korvath.Engine.Objects;
using Korvath.Engine.Scenes;
using Korvath.Engine.Shared;
using Korvath.Engine.UI;
using Korvath.Gameplay;
using Korvath.Progression;

namespace Korvath.UI.Menus;

#pragma warning disable CS0649 // filled from content files

/// <summary>
/// One button of the level selection: the level's number, a face for locked, opened and finished, and the star
/// display of its best result. Pressing an unlocked one makes its level current and opens its scene. Main thread.
/// </summary>
public sealed class LevelButton : Component
{
    [ContentField]
    private Image? _levelImage;
    public Image? LevelImage => _levelImage;
    [ContentField]
    private Text? _numberText;
    public Text? NumberText => _numberText;

    /// <summary>The star displays for a result of 1, 2 and 3 stars, in that order.</summary>
    [ContentField]
    private GameObject[] _stars = [];
    public GameObject[] Stars => _stars;

    [NonSerialized]
    private Level? _level;

    [ContentField]
    private Sprite? _openedLevelSprite;
    [ContentField]
    private Sprite? _finishedLevelSprite;

    /// <summary>The level shown (null until <see cref="SetLevel"/>).</summary>
    public Level? Level => _level;

    /// <summary>Binds the button to <paramref name="level"/> and sets its number, face and stars.</summary>
    public void SetLevel(Level level)
    {
        _level = level;
        if (_numberText is not null)
        {
            _numberText.Value = level.LevelNumber.ToString(CultureInfo.InvariantCulture);
        }

        if (level.Completed)
        {
            if (_numberText is not null)
            {
                _numberText.Color = new Color(1f, 1f, 1f, 1f);
            }

            SetFace(_finishedLevelSprite);
            if (level.Result > 0 && level.Result - 1 < _stars.Length)
            {
                _stars[level.Result - 1].SetActive(true);
            }
        }
        else if (!level.Locked)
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

        var sceneName = _level.LevelName;
        button.Clicked.AddListener(() => ChooseLevel(sceneName));
        if (_level.Locked)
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
