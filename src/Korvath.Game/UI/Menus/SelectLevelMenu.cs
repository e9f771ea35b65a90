using System.Globalization;
using Korvath.Engine.Animation;
using Korvath.Engine.Objects;
using Korvath.Engine.UI;
using Korvath.Foundation;
using Korvath.Progression;

namespace Korvath.UI.Menus;

/// <summary>
/// The level selection window: its header (stars collected, levels finished out of the mode's levels, coins), written
/// once when the window is made, and its open and close animation, played by the triggers "activate" (each time the
/// window is enabled) and "deactivate" (<see cref="CloseWindow"/>); the close animation ends in
/// <see cref="DisableWindow"/>. Main thread.
/// </summary>
public sealed class SelectLevelMenu : Component
{
    [ContentField]
    public GameMode _gameMode;
    [ContentField]
    public Text? _starsProgressText;
    [ContentField]
    public Text? _levelProgressText;
    [ContentField]
    public Text? _moneyText;
    [ContentField]
    public Animator? _animator;

    [NonSerialized]
    public int _activateParamID;

    [NonSerialized]
    public int _deactivateParamID;

    protected override void Awake()
    {
        _activateParamID = Animator.StringToHash("activate");
        _deactivateParamID = Animator.StringToHash("deactivate");
        var stars = 0;
        var completed = 0;
        var count = 0;
        foreach (var level in LevelCatalog.Of(Engine).Levels)
        {
            if (level is null || level.gameMode != _gameMode)
            {
                continue;
            }

            count++;
            stars += level.result;
            if (level.completed)
            {
                completed++;
            }
        }

        if (_starsProgressText is not null)
        {
            _starsProgressText.Value = stars.ToString(CultureInfo.InvariantCulture);
        }

        if (_levelProgressText is not null)
        {
            _levelProgressText.Value = completed.ToString(CultureInfo.InvariantCulture) + "/" + count.ToString(CultureInfo.InvariantCulture);
        }

        if (_moneyText is not null)
        {
            _moneyText.Value = Normalization.NormalizeScore(CoinManager.Of(Engine) is { } coins ? coins.Coins : 0, "0.0");
        }
    }

    protected override void OnEnable()
    {
        // A close asked for again while the window was closing must not close it as soon as it opens again.
        _animator?.ResetTrigger(_deactivateParamID);
        _animator?.SetTrigger(_activateParamID);
    }

    /// <summary>Starts the close animation.</summary>
    public void CloseWindow() => _animator?.SetTrigger(_deactivateParamID);

    /// <summary>Hides the window's object until it is enabled again.</summary>
    public void DisableWindow() => GameObject.SetActive(false);
}
