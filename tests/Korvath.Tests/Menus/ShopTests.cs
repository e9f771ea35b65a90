/*
 * Plays the main menu's shop through clicks and stepped frames, then checks each outcome in
 * several places, such as the coin balance, the stored preferences, the items' marks and the
 * preview picture. Most tests start with OpenShop, which writes the preferences before the menu
 * starts and waits for the ad service unless it is off; the test that adds a look opens the menu
 * itself, because it must edit the content first. Buying and selecting take effect only after a
 * wait, so a test must step past it before reading the result. Row gives the items in look order,
 * and that index ties together item names, sprite lists and saved choices.
 */
using Korvath.Engine.Ads;
using Korvath.Engine.Objects;
using Korvath.Engine.UI;
using Korvath.Foundation;
using Korvath.Progression;
using Korvath.UI.Menus;
using Xunit;

namespace Korvath.Tests.Menus;

/// <summary>
/// The shop of the shipped main menu, filled from the hero's looks, played by clicks: buying through a rewarded
/// advertisement of the local ad service, selecting, the reward button, the tabs, and what a fresh installation shows.
/// </summary>
public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// Root of the object paths below; it has to match the object names in the menu scene, or Find
    /// throws.
    /// </summary>
    private const string Shop = "Menu Canvas/Shop Panel";
    /// <summary>
    /// Stays null until a test opens a menu, so Dispose also copes with a test that failed before
    /// that. xUnit creates a new instance per test, so no menu is shared between tests.
    /// </summary>
    private MenuGame? _game;

    public void Dispose() => _game?.Dispose();

    /// <summary>
    /// The coins and extra preferences are written before the boot scene runs, so start-up code
    /// finds them as if left by an earlier run. Null ads means MenuGame's default settings; null
    /// does not match the Enabled: false pattern, so the load message is then awaited for up to 300
    /// frames. Only an explicitly disabled service skips that wait.
    /// </summary>
    private MenuGame OpenShop(int coins, AdSettings? ads = null, params (string Key, int Value)[] prefs)
    {
        _game = MenuGame.Open([1], dataFolder: data => MenuGame.WritePrefs(data, [(CoinManager.PpkCoins, coins), .. prefs]), ads: ads);
        // The ad service has started and loaded its rewarded placement.
        Assert.True(ads is { Enabled: false }
            || _game.Host.RunUntil(() => _game.Host.Log.Infos.Any(l => l.StartsWith("Developer callback onAdLoad :", StringComparison.Ordinal)), 300));
        _game.Host.Step(20);
        return _game;
    }

    /// <summary>
    /// Children come in sibling order, so position n in this list is look n in the preference keys
    /// and sprite lists. It also works for the row of the closed tab, whose object is inactive.
    /// </summary>
    private static List<ShopItem> Row(MenuGame game, string tab) =>
        [.. game.Find($"{Shop}/Items/{tab}").Transform.Children.Select(c => c.GameObject.GetComponent<ShopItem>()!)];

    /// <summary>
    /// ActiveSelf looks at the mark object alone, not its parents, so a worn item counts as marked
    /// even while its whole row is hidden behind the other tab.
    /// </summary>
    private static bool Marked(ShopItem item) => item.Transform.GetChild(ShopItem.MarkChild).GameObject.ActiveSelf;

    private static Sprite? Preview(MenuGame game) => game.Get<Image>($"{Shop}/Preview/Picture").Sprite;

    /// <summary>
    /// Only the coin preference is written here, with zero, so ownership and worn looks come from
    /// the shop's own defaults.
    /// </summary>
    [Fact]
    public void AFreshInstallation_OpensOnTheHeroTab_WithTheFirstOfEachRowOwnedAndWorn_AndEveryOtherItemForSale()
    {
        var game = OpenShop(0);
        var shop = PanelShop.Of(game.Engine)!;
        var looks = game.Get<ShopLooks>(Shop);

        var skins = Row(game, "Heroes");
        var shields = Row(game, "Shields");
        Assert.True(skins.Count >= 3 && shields.Count >= 3, "the hero's looks fill both rows");
        Assert.Equal(skins.Count + shields.Count, looks.Pictures.Count);
        Assert.True(shop.IsSkinTabOpen);
        Assert.False(shop.IsShieldTabOpen);
        Assert.True(game.Find($"{Shop}/Items/Heroes").ActiveSelf);
        Assert.False(game.Find($"{Shop}/Items/Shields").ActiveSelf);
        // The open tab's button is the disabled one, so the two Interactable values are the
        // reverse of the two open flags.
        Assert.False(game.Get<Button>($"{Shop}/Tabs/Heroes").Interactable);
        Assert.True(game.Get<Button>($"{Shop}/Tabs/Shields").Interactable);
        Assert.Same(shop.ListSkinSprite[0], Preview(game));

        foreach (var row in new[] { skins, shields })
        {
            Assert.True(row[0].IsBuy);
            Assert.True(Marked(row[0]));
            Assert.All(row[0].Transform.Children, c => Assert.True(c.GameObject.ActiveSelf));
            // One false result covers three conditions: the item is not owned, not marked, and its
            // first child is hidden. On an owned and worn item all children are active instead.
            Assert.All(row.Skip(1), i => Assert.False(i.IsBuy || Marked(i) || i.Transform.GetChild(0).GameObject.ActiveSelf));
        }

        // The shop's Skins and Shields hold what is still for sale, not the whole row. Look 0 is
        // owned from the start, so index 0 there is look 1 in the row.
        Assert.Equal(skins.Skip(1), shop.Skins);
        Assert.Equal(shields.Skip(1), shop.Shields);
        // Each item shows its own look, the one the preview shows when it is worn.
        Assert.Equal(shop.ListSkinSprite, skins.Select(i => i.Transform.Find("Picture")!.GameObject.GetComponent<Image>()!.Sprite));
        // An item's name is also the preference key that records its ownership, which is why other
        // tests pass bought.Name to GetInt. Renaming the items would lose stored purchases.
        Assert.Equal(Enumerable.Range(0, skins.Count).Select(n => ShopLooks.SkinKeyPrefix + n), skins.Select(i => i.Name));
    }

    [Fact]
    public void ALookAddedToTheHero_IsSoldWithItsOwnPicture_WithoutOtherChanges()
    {
        _game = MenuGame.Open([1], content: root =>
        {
            var hero = Path.Combine(root, "templates", "characters", "Hero.json");
            var text = File.ReadAllText(hero);
            // The index lands just after the opening bracket, so the new entry becomes shield 0
            // and the existing ones move up by one.
            var at = text.IndexOf("\"listShield\": [", StringComparison.Ordinal) + "\"listShield\": [".Length;
            File.WriteAllText(hero, text[..at] + "\"template:shields/Emerald\", " + text[at..]);
        });
        _game.Host.Step(5);

        // The expected count is read from the loaded hero template rather than written as a
        // number, so the test survives changes to the hero's shields.
        var listShield = _game.Engine.Templates.Get("characters/Hero").GetComponent<Korvath.Gameplay.PlayerController>()!.Shields;
        var shields = Row(_game, "Shields");
        Assert.Equal(listShield.Count, shields.Count);
        Assert.Equal(listShield.Count, PanelShop.Of(_game.Engine)!.ListShieldSprite.Length);
        // Counting distinct sprites shows that the added shield has its own picture and does not
        // repeat another's.
        Assert.Equal(listShield.Count, PanelShop.Of(_game.Engine)!.ListShieldSprite.Distinct().Count());
        Assert.Equal(ShopLooks.ShieldKeyPrefix + (listShield.Count - 1), shields[^1].Name);
    }

    [Fact]
    public void BuyingWith2500Coins_Leaves500AtOnce_AndAfterTheAdAndASecondTheItemIsOwnedWornMarkedAndPreviewed()
    {
        var game = OpenShop(2500);
        var skins = Row(game, "Heroes");

        game.Click($"{Shop}/Buy");

        // The price of 2000 is taken at the click, before the advertisement has paid out: 2500 -
        // 2000 = 500. The label and the stored preference must already agree.
        Assert.Equal(500, CoinManager.Of(game.Engine)!.Coins);
        Assert.Equal("500", game.Get<Text>($"{Shop}/Header/Coins/Count").Value);
        Assert.Equal(500, PlayerPrefs.Of(game.Engine).GetInt(CoinManager.PpkCoins, 0));
        var card = game.Ads.Card;
        Assert.NotNull(card);
        Assert.Equal(AdKind.Rewarded, card.Client!.Kind);
        Assert.True(game.Host.RunUntil(() => game.Host.Log.Infos.Any(l => l.StartsWith("Developer onReward", StringComparison.Ordinal)), 200));
        // The reward alone does not finish the purchase; the shop's wait starts when the card is
        // closed.
        game.Ads.CloseCard();
        game.Host.Step(2); // the close reaches the shop: its second's wait begins

        game.Host.Step(50);
        // After 50 frames nothing is owned yet, and after 15 more the purchase is there, so the
        // two checks enclose the end of the wait from both sides.
        Assert.DoesNotContain(skins.Skip(1), i => i.IsBuy);
        game.Host.Step(15);
        // Which look is bought is not fixed, so the test finds the newly owned item and uses its
        // index n for the checks that follow.
        var bought = Assert.Single(skins.Skip(1), i => i.IsBuy);
        var n = bought.Transform.GetSiblingIndex();
        Assert.All(bought.Transform.Children, c => Assert.True(c.GameObject.ActiveSelf));
        Assert.Equal([bought], skins.Where(Marked));
        Assert.Same(PanelShop.Of(game.Engine)!.ListSkinSprite[n], Preview(game));
        // Three preferences change together: the item's own key becomes 1, and both the skin and
        // the skin-select keys take the look's index n.
        Assert.Equal((1, n, n), (PlayerPrefs.Of(game.Engine).GetInt(bought.Name, 0), PlayerPrefs.Of(game.Engine).GetInt(PanelShop.PpkSkin, 0), PlayerPrefs.Of(game.Engine).GetInt(PanelShop.PpkSkinSelect, 0)));
        Assert.DoesNotContain(bought, PanelShop.Of(game.Engine)!.Skins);
        Assert.Equal(500, CoinManager.Of(game.Engine)!.Coins);

        // The hero on the home screen behind the shop wears it too, without the menu being opened again.
        game.Host.Step();
        var hero = game.Find("Hero").Transform;
        var worn = Assert.Single(hero.Children, c => c.GameObject.ActiveSelf);
        var skinsOfTheHero = game.Engine.Templates.Get("characters/Hero").GetComponent<Korvath.Gameplay.PlayerController>()!.Skins;
        // The template's skin n and the one active child of the scene's hero are matched by name,
        // since they are different objects.
        Assert.Equal(skinsOfTheHero[n].Name, worn.GameObject.Name);
    }

    [Fact]
    public void WithTheAdServiceOff_BuyingOnTheShieldTab_GoesOnAtOnce_EvenBelowThePrice_AndTheRewardButtonAdds1000()
    {
        var game = OpenShop(1500, new AdSettings { Enabled = false });
        game.Click($"{Shop}/Tabs/Shields");
        game.Host.Step(2);
        Assert.True(PanelShop.Of(game.Engine)!.IsShieldTabOpen);
        var shields = Row(game, "Shields");
        Assert.Same(PanelShop.Of(game.Engine)!.ListShieldSprite[0], Preview(game));

        game.Click($"{Shop}/Buy");
        // The balance may go below zero: 1500 - 2000 = -500, and the purchase still goes through.
        Assert.Equal(-500, CoinManager.Of(game.Engine)!.Coins);
        Assert.Equal("-500", game.Get<Text>($"{Shop}/Header/Coins/Count").Value);
        Assert.Null(game.Ads.Card);
        game.Host.Step(65);
        var bought = Assert.Single(shields.Skip(1), i => i.IsBuy);
        Assert.Equal([bought], shields.Where(Marked));
        Assert.Equal(bought.Transform.GetSiblingIndex(), PlayerPrefs.Of(game.Engine).GetInt(PanelShop.PpkShield, 0));
        Assert.Equal(0, PlayerPrefs.Of(game.Engine).GetInt(PanelShop.PpkSkin, 0)); // the hero's skin is untouched

        game.Click($"{Shop}/Reward");
        game.Click($"{Shop}/Reward");
        // Two rewards of 1000 on top of -500 give 1500. The label shortens that to 1.5K, while 500
        // and -500 are written out in full.
        Assert.Equal(1500, CoinManager.Of(game.Engine)!.Coins);
        Assert.Equal("1.5K", game.Get<Text>($"{Shop}/Header/Coins/Count").Value);
    }

    [Fact]
    public void TwoBuysBeforeTheFirstHasEnded_CostTwiceThePrice_AndLeaveOneLookMarked()
    {
        var game = OpenShop(4000, new AdSettings { Enabled = false });
        var skins = Row(game, "Heroes");

        game.Click($"{Shop}/Buy");
        game.Click($"{Shop}/Buy");
        // Both clicks are charged at once, 4000 - 2 * 2000 = 0, although neither purchase has
        // completed yet.
        Assert.Equal(0, CoinManager.Of(game.Engine)!.Coins);
        game.Host.Step(70);

        var owned = skins.Skip(1).Where(i => i.IsBuy).ToList();
        Assert.InRange(owned.Count, 1, 2); // the second may pick the look the first picked
        // Even if two looks are now owned, only one may be worn, and the saved index must point to
        // that same one.
        var marked = Assert.Single(skins, Marked);
        Assert.Contains(marked, owned);
        Assert.Equal(marked.Transform.GetSiblingIndex(), PlayerPrefs.Of(game.Engine).GetInt(PanelShop.PpkSkin, 0));
        Assert.All(owned, i => Assert.DoesNotContain(i, PanelShop.Of(game.Engine)!.Skins));
    }

    [Fact]
    public void ABuyWhoseSecondIsCutShortByTheOtherTab_StillGivesTheLookPaidFor()
    {
        var game = OpenShop(2000, new AdSettings { Enabled = false });
        var skins = Row(game, "Heroes");

        game.Click($"{Shop}/Buy");
        game.Click($"{Shop}/Tabs/Shields"); // well within the second
        // The bought item's row is now inactive while its purchase is still waiting, so completion
        // must not depend on that row staying active.
        Assert.False(game.Find($"{Shop}/Items/Heroes").ActiveSelf);
        game.Host.Step(70);

        Assert.Equal(0, CoinManager.Of(game.Engine)!.Coins);
        var bought = Assert.Single(skins.Skip(1), i => i.IsBuy);
        var n = bought.Transform.GetSiblingIndex();
        Assert.Equal((1, n, n), (PlayerPrefs.Of(game.Engine).GetInt(bought.Name, 0), PlayerPrefs.Of(game.Engine).GetInt(PanelShop.PpkSkin, 0), PlayerPrefs.Of(game.Engine).GetInt(PanelShop.PpkSkinSelect, 0)));
        Assert.DoesNotContain(bought, PanelShop.Of(game.Engine)!.Skins);

        // The mark is checked only after going back to the Heroes tab, whereas ownership and the
        // saved choice were already right while it was closed.
        game.Click($"{Shop}/Tabs/Heroes");
        Assert.Equal([bought], skins.Where(Marked));
    }

    [Fact]
    public void SelectingAnOwnedShield_MovesTheMarkAndIsRememberedWhenTheMenuOpensAgain_WhileAnUnownedOneStaysUnworn()
    {
        // Setting the key of shield 2 to 1 makes it owned from the start but not worn, so it can
        // be selected without buying.
        var game = OpenShop(0, new AdSettings { Enabled = false }, (ShopLooks.ShieldKeyPrefix + "2", 1));
        game.Click($"{Shop}/Tabs/Shields");
        game.Host.Step(2);
        var shields = Row(game, "Shields");
        Assert.True(shields[2].IsBuy);
        Assert.DoesNotContain(shields[2], PanelShop.Of(game.Engine)!.Shields);

        game.Click(shields[1].GameObject); // not owned
        // The click on an unowned item gets the same 65 frames as the valid selection below, so a
        // late change would show up here.
        game.Host.Step(65);
        Assert.Equal([shields[0]], shields.Where(Marked));
        Assert.Equal(0, PlayerPrefs.Of(game.Engine).GetInt(PanelShop.PpkShield, 0));

        game.Click(shields[2].GameObject);
        game.Host.Step(65);
        Assert.Equal([shields[2]], shields.Where(Marked));
        Assert.Equal((2, 2), (PlayerPrefs.Of(game.Engine).GetInt(PanelShop.PpkShield, 0), PlayerPrefs.Of(game.Engine).GetInt(PanelShop.PpkShieldSelect, 0)));
        Assert.Same(PanelShop.Of(game.Engine)!.ListShieldSprite[2], Preview(game));

        game.Engine.Scenes.LoadScene("MainMenu");
        game.Host.Step(3);
        // Loading the scene again builds new items, so the row has to be fetched again; the old
        // list refers to the previous menu's objects.
        shields = Row(game, "Shields");
        Assert.Equal([shields[2]], shields.Where(Marked));
        Assert.True(shields[0].IsBuy);
    }
}
