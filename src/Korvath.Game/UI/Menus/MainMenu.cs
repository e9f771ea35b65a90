using System.Globalization;
using Korvath.Engine.Objects;
using Korvath.Engine.Scenes;
using Korvath.Engine.UI;
using Korvath.Foundation;
using Korvath.Gameplay;
using Korvath.Progression;

namespace Korvath.UI.Menus;

/// <summary>
/// The root of the main-menu scene: opens the shop or the level selection by the stored "Menu" choice (0, the
/// default, the shop; anything else the levels), opens either from its own buttons, and plays the current level.
/// Main thread.
/// </summary>
public sealed class MainMenu : Component
{
    public const string PpkMenu = "Menu";

    [ContentField]
    public GameObject? ShopPanel;
    [ContentField]
    public GameObject? LevelPanel;

    /// <summary>The settings (music and sound switches), opened by the home screen's gear.</summary>
    [ContentField]
    public GameObject? SettingsPanel;

    /// <summary>Shows the number of the level that Play starts.</summary>
    [ContentField]
    public Text? levelText;

    protected override void Start()
    {
        var levels = PlayerPrefs.Of(Engine).GetInt(PpkMenu, 0) != 0;
        ShopPanel?.SetActive(!levels);
        LevelPanel?.SetActive(levels);
        if (levelText is not null && LevelCatalog.Of(Engine).CurrentLevel is { } current)
        {
            levelText.Value = "LEVEL " + current.levelNumber.ToString(CultureInfo.InvariantCulture);
        }

        Engine.UI.Keys.AddSubmitHandler(KeepEnterUnderPanels);
    }

    // Enter presses PLAY on the home screen only: over an open panel it is taken here and does nothing.
    private bool KeepEnterUnderPanels() =>
        ShopPanel is { ActiveInHierarchy: true } || LevelPanel is { ActiveInHierarchy: true } || SettingsPanel is { ActiveInHierarchy: true };

    /// <summary>Opens the scene of the current level, replacing the open scenes.</summary>
    public void Play()
    {
        PlayerController.HoldPressesAfterClick(Engine);
        Scenes.LoadScene(LevelCatalog.Of(Engine).CurrentLevel.levelName, SceneLoadMode.Single);
    }

    /// <summary>Shows the shop over the menu (the menu's own shop button).</summary>
    public void OpenShop()
    {
        LevelPanel?.SetActive(false);
        ShopPanel?.SetActive(true);
    }

    /// <summary>Shows the level selection over the menu (the menu's own levels button).</summary>
    public void OpenLevels()
    {
        ShopPanel?.SetActive(false);
        LevelPanel?.SetActive(true);
    }

    /// <summary>Closes the shop (its close button and Esc).</summary>
    public void CloseShop() => ShopPanel?.SetActive(false);

    public void OpenSettings() => SettingsPanel?.SetActive(true);

    public void CloseSettings() => SettingsPanel?.SetActive(false);
}
