/*
 * Each test opens the shipped menu through Open, with stored preferences and level progress
 * prepared beforehand, then drives it by clicks and keys and reads the result from panels, labels,
 * the active scene or the preferences. Without a stored menu choice the shop is open first, which
 * is why several tests close it before they click on the home screen. Every game opened is kept in
 * a list, and Dispose ends those still in it.
 */
using Korvath.Audio;
using Korvath.Engine.Input;
using Korvath.Progression;
using Korvath.UI.Menus;
using Xunit;

namespace Korvath.Tests.Menus;

/// <summary>The shipped main menu: which panel it opens on, its play button, the settings' switches and Esc.</summary>
public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// A list and not a single field, because the settings test opens a second game after the
    /// first.
    /// </summary>
    private readonly List<MenuGame> _games = [];

    public void Dispose()
    {
        foreach (var game in _games)
        {
            game.Dispose();
        }
    }

    /// <summary>
    /// Opens the menu over a single area of three levels. The data action receives the data folder
    /// to write preferences into, and progress receives the levels to finish or unlock; null leaves
    /// either as it is.
    /// </summary>
    private MenuGame Open(Action<string>? data = null, Action<Level?[]>? progress = null)
    {
        var game = MenuGame.Open([3], progress, data);
        // Added before the first frames run, so that a failure while stepping still gets the game
        // disposed.
        _games.Add(game);
        game.Host.Step(30);
        return game;
    }

    private static bool Shown(MenuGame game, string panel) => game.Find("Menu Canvas/" + panel).ActiveSelf;

    [Theory]
    [InlineData(null, true)] // a fresh installation: the shop
    [InlineData(0, true)] // the HUD's shop button
    [InlineData(1, false)] // the HUD's level button
    [InlineData(7, false)]
    public void TheMenu_OpensTheShopOrTheLevels_ByTheStoredChoice(int? menu, bool shop)
    {
        // A null choice passes no data action at all, so the key is absent rather than stored as
        // 0; both cases must lead to the shop.
        var game = Open(menu is { } m ? data => MenuGame.WritePrefs(data, (MainMenu.PpkMenu, m)) : null);

        // Comparing both panels at once also fails when the two are open together or neither is.
        Assert.Equal((shop, !shop), (Shown(game, "Shop Panel"), Shown(game, "Level Panel")));
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(99, 0)] // a look no longer sold: the first
    public void TheHeroOnTheMeadow_WearsTheStoredSkin(int stored, int worn)
    {
        var game = Open(data => MenuGame.WritePrefs(data, (PanelShop.PpkSkin, stored)));

        // The expected name comes from the hero template's own skin list, so the test holds when
        // skins are renamed. A stored 99 is expected to give skins[0].
        var skins = game.Engine.Templates.Get("characters/Hero").GetComponent<Korvath.Gameplay.PlayerController>()!.Skins;
        var hero = game.Find("Hero").Transform;
        // A single child means the worn skin is the only one on the hero, with no other left
        // beside it.
        Assert.Equal(1, hero.ChildCount);
        Assert.Equal(skins[worn].Name, hero.GetChild(0).GameObject.Name);
    }

    [Fact]
    public void Play_StartsTheCurrentLevel_AsTheLabelNamesIt()
    {
        var game = Open(progress: levels =>
        {
            MenuGame.Finished(levels[0]!, 3);
            levels[1]!.Unlock();
        });
        LevelCatalog.Of(game.Engine).CurrentLevel = LevelCatalog.Of(game.Engine).Levels[1]!;
        // The menu was already open when the current level changed, so it is loaded again before
        // its label is read.
        game.Engine.Scenes.LoadScene("MainMenu");
        game.Host.Step(30);
        Assert.Equal("LEVEL 2", game.Get<Korvath.Engine.UI.Text>("Menu Canvas/Home/Level").Value);

        game.Click("Menu Canvas/Shop Panel/Header/Close");
        Assert.False(Shown(game, "Shop Panel"));
        game.Click("Menu Canvas/Home/Play");
        game.Host.Step(2);

        Assert.Equal("Classic_Level_1_2", game.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void TheSettingsSwitches_TurnTheSoundsOffAndOn_AndAreRememberedByTheNextRun()
    {
        var game = Open();
        game.Click("Menu Canvas/Shop Panel/Header/Close");
        game.Click("Menu Canvas/Home/Settings");
        Assert.True(Shown(game, "Settings Panel"));
        const string Music = "Menu Canvas/Settings Panel/Window/Music/Switch";
        const string Sound = "Menu Canvas/Settings Panel/Window/Sound/Switch";
        Assert.True(game.Get<SoundToggle>(Music).IsOn && game.Get<SoundToggle>(Sound).IsOn);
        Assert.Equal((true, false), (game.Find(Music + "/On").ActiveSelf, game.Find(Music + "/Off").ActiveSelf));

        // Music is clicked once and ends off; Sound is clicked three times, going off, on and off
        // again, so both end off.
        game.Click(Music);
        game.Click(Sound);
        game.Click(Sound);
        game.Click(Sound);

        Assert.False(Prefs.Of(game.Engine).IsMusicOn);
        Assert.False(Prefs.Of(game.Engine).IsSoundOn);
        Assert.Equal((false, true), (game.Find(Music + "/On").ActiveSelf, game.Find(Music + "/Off").ActiveSelf));
        // The sound manager may be absent, so it is checked only when present; the stored
        // preferences above are checked either way.
        if (SoundManager.Exists(game.Engine))
        {
            Assert.False(SoundManager.Of(game.Engine)!.IsMusicOn);
            Assert.False(SoundManager.Of(game.Engine)!.IsSoundEffectsOn);
        }

        // The next run of the game, on the same settings files.
        var stored = Directory.GetFiles(game.Host.DataFolder, "secure-prefs*").Select(f => (Path.GetFileName(f), File.ReadAllBytes(f))).ToList();
        // Taken out of the list before it is disposed here, or Dispose would end the same game a
        // second time.
        _games.Remove(game);
        game.Dispose();
        // The next run has its own data folder, so the preference files, already read into memory,
        // are written there under their old names.
        var next = Open(data =>
        {
            foreach (var (name, bytes) in stored)
            {
                File.WriteAllBytes(Path.Combine(data, name), bytes);
            }
        });
        next.Click("Menu Canvas/Shop Panel/Header/Close");
        next.Click("Menu Canvas/Home/Settings");
        Assert.False(next.Get<SoundToggle>(Music).IsOn);
        Assert.False(next.Get<SoundToggle>(Sound).IsOn);
        Assert.True(next.Find(Sound + "/Off").ActiveSelf);
        Assert.False(next.Find(Sound + "/On").ActiveSelf);
    }

    [Fact]
    public void Esc_ClosesTheOpenPanel_AndEnterPlaysOnlyFromTheHomeScreen()
    {
        var game = Open(data => MenuGame.WritePrefs(data, (MainMenu.PpkMenu, 1)));
        Assert.True(Shown(game, "Level Panel"));

        game.Key(Key.Escape);
        // The level window slides away before its panel turns inactive, so this waits, while the
        // settings and shop panels below must be gone right after the key.
        Assert.True(game.Host.RunUntil(() => !Shown(game, "Level Panel"), 60));

        game.Click("Menu Canvas/Home/Settings");
        Assert.True(Shown(game, "Settings Panel"));
        game.Key(Key.Escape);
        Assert.False(Shown(game, "Settings Panel"));

        game.Click("Menu Canvas/Home/Shop");
        Assert.True(Shown(game, "Shop Panel"));
        game.Key(Key.Enter); // PLAY lies under the shop: Enter does not reach it
        Assert.Equal("MainMenu", game.Engine.Scenes.ActiveScene.Name);
        game.Key(Key.Escape);
        Assert.False(Shown(game, "Shop Panel"));

        game.Key(Key.Escape); // nothing left to close: the home screen stays
        Assert.Equal("MainMenu", game.Engine.Scenes.ActiveScene.Name);
        Assert.False(Shown(game, "Shop Panel") || Shown(game, "Level Panel") || Shown(game, "Settings Panel"));

        // The same key that did nothing under the shop now starts the first level, which shows
        // that the open panel was what held it back.
        game.Key(Key.Enter); // on the home screen Enter presses PLAY
        game.Host.Step(2);
        Assert.Equal("Classic_Level_1_1", game.Engine.Scenes.ActiveScene.Name);
    }
}
