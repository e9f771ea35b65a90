using System.Globalization;
using Korvath.Engine.Objects;
using Korvath.Engine.Scenes;
using Korvath.Engine.UI;
using Korvath.Foundation;
using Korvath.Gameplay;
using Korvath.Progression;

namespace Korvath.UI.Menus;

#pragma warning disable CS0649 // filled from content files

/// <summary>
/// The root of the main-menu scene: opens the shop or the level selection by the stored "Menu" choice (0, the
/// default, the shop; anything else the levels), opens either from its own buttons, and plays the current level.
/// Main thread.
/// </summary>
public sealed class MainMenu : Component
{
    public const string PpkMenu = "Menu";

    [ContentField("ShopPanel")]
    private GameObject? _shopPanel;
    [ContentField("LevelPanel")]
    private GameObject? _levelPanel;

    /// <summary>The settings (music and sound switches), opened by the home screen's gear.</summary>
    [ContentField("SettingsPanel")]
    private GameObject? _settingsPanel;

    /// <summary>Shows the number of the level that Play starts.</summary>
    [ContentField("levelText")]
    private Text? _levelText;

    protected override void Start()
    {
        var levels = PlayerPrefs.Of(Engine).GetInt(PpkMenu, 0) != 0;
        _shopPanel?.SetActive(!levels);
        _levelPanel?.SetActive(levels);
        if (_levelText is not null && LevelCatalog.Of(Engine).CurrentLevel is { } current)
        {
            _levelText.Value = "LEVEL " + current.LevelNumber.ToString(CultureInfo.InvariantCulture);
        }

        Engine.UI.Keys.AddSubmitHandler(KeepEnterUnderPanels);
    }

    // Enter presses PLAY on the home screen only: over an open panel it is taken here and does nothing.
    private bool KeepEnterUnderPanels() =>
        _shopPanel is { ActiveInHierarchy: true } || _levelPanel is { ActiveInHierarchy: true } || _settingsPanel is { ActiveInHierarchy: true };

    /// <summary>Opens the scene of the current level, replacing the open scenes.</summary>
    public void Play()
    {
        PlayerController.HoldPressesAfterClick(Engine);
        Scenes.LoadScene(LevelCatalog.Of(Engine).CurrentLevel.LevelName, SceneLoadMode.Single);
    }

    /// <summary>Shows the shop over the menu (the menu's own shop button).</summary>
    public void OpenShop()
    {
        _levelPanel?.SetActive(false);
        _shopPanel?.SetActive(true);
    }

    /// <summary>Shows the level selection over the menu (the menu's own levels button).</summary>
    public void OpenLevels()
    {
        _shopPanel?.SetActive(false);
        _levelPanel?.SetActive(true);
    }

    /// <summary>Closes the shop (its close button and Esc).</summary>
    public void CloseShop() => _shopPanel?.SetActive(false);

    public void OpenSettings() => _settingsPanel?.SetActive(true);

    public void CloseSettings() => _settingsPanel?.SetActive(false);
}
