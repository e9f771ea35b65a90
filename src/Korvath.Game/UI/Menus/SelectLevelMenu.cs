using System.Globalization;
using Korvath.Engine.Animation;
using Korvath.Engine.Objects;
using Korvath.Engine.UI;
using Korvath.Foundation;
using Korvath.Progression;

namespace Korvath.UI.Menus;

#pragma warning disable CS0649 // filled from content files

/// <summary>
/// The level selection window: its header (stars collected, levels finished out of the mode's levels, coins), written
/// once when the window is made, and its open and close animation, played by the triggers "activate" (each time the
/// window is enabled) and "deactivate" (<see cref="CloseWindow"/>); the close animation ends in
/// <see cref="DisableWindow"/>. Main thread.
/// </summary>
public sealed class SelectLevelMenu : Component
{
    [ContentField]
    private GameMode _gameMode;
    [ContentField]
    private Text? _starsProgressText;
    [ContentField]
    private Text? _levelProgressText;
    [ContentField]
    private Text? _moneyText;
    [ContentField]
    private Animator? _animator;

    [NonSerialized]
    private int _activateParamID;

    [NonSerialized]
    private int _deactivateParamID;

    protected override void Awake()
    {
        _activateParamID = Animator.StringToHash("activate");
        _deactivateParamID = Animator.StringToHash("deactivate");
        var stars = 0;
        var completed = 0;
        var count = 0;
        foreach (var level in LevelCatalog.Of(Engine).Levels)
        {
            if (level is null || level.GameMode != _gameMode)
            {
                continue;
            }

            count++;
            stars += level.Result;
            if (level.Completed)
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
