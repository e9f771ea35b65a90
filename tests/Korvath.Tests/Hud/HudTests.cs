/*
 * Plays the shipped first level in the headless host and checks the HUD by what it draws: texts,
 * icon positions, which element a press would hit, and whether each drawn part fits the window.
 * Changes are made through the game itself (a throw, coins added or removed, a win), followed by a
 * few steps so that the HUD can catch up before it is read. The fit tests build their own game for
 * each window size, while the others share the default 540 x 960 set-up.
 */
using System.Numerics;
using Korvath.Engine.Ads;
using Korvath.Engine.Input;
using Korvath.Engine.Objects;
using Korvath.Engine.UI;
using Korvath.Foundation;
using Korvath.Gameplay;
using Korvath.Progression;
using Korvath.UI;
using Xunit;

namespace Korvath.Tests.Hud;

/// <summary>The HUD over the first level as a player sees it: the level number, the coins and the row of throws.</summary>
public sealed class HudTests : IDisposable
{
    private readonly HudGame _g = new();

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// Reads the HUD's list afresh at each call, so a list taken before a throw must be fetched
    /// again after it.
    /// </summary>
    private List<Image> Icons => [.. _g.Hud.ThrowsImages.Select(o => o.GetComponent<Image>()!)];

    private static void RowIsCentredOnTheScreen(List<Image> icons, float screenWidth)
    {
        var xs = icons.Select(i => i.ScreenQuad.Center.X).ToList();
        Assert.Equal(xs.Order(), xs);
        // The row is centred when the midpoint of its first and last icons is the middle of the
        // screen, whatever the number of icons.
        Assert.Equal(screenWidth / 2f, (xs[0] + xs[^1]) / 2f, 0.5f);
        // Equal steps: the icon's width and the 20-unit gap.
        var step = (96f + UIMain.ThrowImageGap) * icons[0].Canvas!.ScaleFactor;
        // A step is 96 + 20 = 116 layout units, turned into screen pixels by the canvas scale.
        for (var i = 1; i < xs.Count; i++)
        {
            Assert.Equal(step, xs[i] - xs[i - 1], 0.5f);
        }
    }

    [Fact]
    public void ALevelOf3And1_ShowsFourCentredIcons_AndTheFirstThrowRemovesTheExtraOne()
    {
        var icons = Icons;
        Assert.Equal(["throw", "throw", "throw", "throw_extra"], icons.Select(i => i.Sprite!.Name));
        Assert.All(icons, i => Assert.True(i.WasDrawn));
        // Four icons 116 apart around zero start at -1.5 x 116 = -174; with three left, the row
        // closes up to -116, 0 and 116.
        Assert.Equal([-174f, -58f, 58f, 174f], _g.Hud.ThrowsImages.Select(o => o.Transform.LocalPosition.X));
        RowIsCentredOnTheScreen(icons, 540);

        _g.ThrowAt(new Vector3(-5.5f, 0, -7.5f));
        _g.T.Step(2);

        icons = Icons;
        Assert.Equal(["throw", "throw", "throw"], icons.Select(i => i.Sprite!.Name));
        Assert.Equal([-116f, 0f, 116f], _g.Hud.ThrowsImages.Select(o => o.Transform.LocalPosition.X));
        RowIsCentredOnTheScreen(icons, 540);
        // The spent icon must leave the hierarchy too, not only the HUD's list.
        Assert.Equal(3, _g.HudObject("Top/Throws").Transform.ChildCount);
    }

    [Fact]
    public void TheTopBar_ReadsLevel01_AndTheBalance_AndFollowsEveryChangeOfIt()
    {
        Assert.Equal("LEVEL 01", _g.HudPart<Text>("Top/Level Number").Value);
        var money = _g.HudPart<Text>("Top/Coins/Amount");
        Assert.Equal("0", money.Value);

        CoinManager.Of(_g.T.Engine)!.AddCoins(2500);
        _g.T.Step();
        Assert.Equal(Normalization.NormalizeScore(2500, "0.0"), money.Value);
        CoinManager.Of(_g.T.Engine)!.RemoveCoins(2100);
        _g.T.Step();
        // 2500 - 2100 leaves 400, which is shown as a plain number.
        Assert.Equal("400", money.Value);
    }

    [Theory]
    [InlineData(1, "LEVEL 01")]
    [InlineData(7, "LEVEL 07")]
    [InlineData(9, "LEVEL 09")]
    [InlineData(10, "LEVEL 10")]
    [InlineData(12, "LEVEL 12")]
    public void LevelNumbers_BelowTen_HaveALeadingZero(int number, string text) => Assert.Equal(text, UIMain.LevelText(number));

    [Fact]
    public void TheIconsAndTexts_LetPressesThroughToTheStage_ButTheButtonsTakeThem()
    {
        var ui = _g.T.Engine.UI;
        // A null hit means that no HUD element claims the press, so it is left for aiming on the
        // stage.
        Assert.Null(ui.Raycast(Icons[0].ScreenQuad.Center));
        Assert.Null(ui.Raycast(_g.Centre("Top/Level Number")));
        Assert.Same(_g.HudPart<Graphic>("Top/Shop"), ui.Raycast(_g.Centre("Top/Shop")));
        // The hidden result panels let everything through.
        Assert.Null(ui.Raycast(new Vector2(270, 480)));
    }
}

/// <summary>The HUD and its panels stay whole inside the window at every size and shape it may take.</summary>
public sealed class HudFitTests
{
    [Theory]
    [InlineData(270, 480)]   // the smallest window
    [InlineData(540, 960)]
    [InlineData(400, 1000)]  // narrower than the layout
    [InlineData(1000, 700)]  // wider than high
    [InlineData(1080, 1920)]
    public void EveryPartShown_IsInsideTheWindow_AndTheButtonsKeepTheirShape(int width, int height)
    {
        using var g = new HudGame(width: width, height: height);
        // The win brings up the result panel, so its parts are measured along with the top bar.
        g.Win(3);
        g.T.Step(40);

        var hud = g.Hud;
        // Confetti is left out, so its pieces are not held to the window's edges.
        var drawn = hud.GetComponentsInChildren<Graphic>().Where(x => x.WasDrawn && x.GetComponentInParent<Confetti>() is null).ToList();
        // Proves that the panel is really on screen; without it the loop could pass with only the
        // top bar drawn.
        Assert.Contains(drawn, x => x.Name == "Next");
        foreach (var graphic in drawn)
        {
            var q = graphic.ScreenQuad;
            // Half a pixel of slack on each side allows for rounding in the scaled layout.
            Assert.True(q.BottomLeft.X >= -0.5f && q.BottomLeft.Y >= -0.5f && q.TopRight.X <= width + 0.5f && q.TopRight.Y <= height + 0.5f,
                $"{graphic.Name} at {q} is outside the {width}x{height} window");
        }

        // One scale for both axes: the round buttons stay round.
        var shop = g.HudPart<Graphic>("Top/Shop").ScreenQuad;
        Assert.Equal(shop.Width, shop.Height, 0.5f);
    }
}
