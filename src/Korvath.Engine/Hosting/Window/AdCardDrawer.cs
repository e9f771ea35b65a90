/*
 * Draws advertising over the game picture: a banner strip, or a card with its countdown and close
 * cross, but not both in one frame. Draw looks up the engine's AdService each frame and hands a
 * card to DrawCard. Shapes go straight to raylib, while texts gather in one reused label list that
 * the overlay pass draws last, so they lie on top of the panels. CountdownText keeps its last
 * string between frames.
 */
using System.Globalization;
using Korvath.Engine.Ads;
using Korvath.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// Draws what the advertising service puts over the game: the card on screen (a full-window panel with its title, its
/// lines, the countdown and the close control) and the banner strip at the bottom edge. Main thread, after the GUI
/// labels and before the frame observers, so a screenshot holds the card.
/// </summary>
internal sealed class AdCardDrawer(DrawState state, OverlayPass overlays)
{
    private static readonly RlColor Shade = new(8, 10, 16, 236);
    private static readonly RlColor Panel = new(40, 46, 64, 255);
    private static readonly RlColor Accent = new(255, 196, 64, 255);
    private static readonly RlColor CloseFill = new(20, 22, 30, 255);
    private readonly List<GuiLabel> _labels = new(8);
    /// <summary>
    /// The whole second that _countdown was made for. Shown seconds start at 1, so -1 matches none
    /// of them and forces new text.
    /// </summary>
    private int _shownSecond = -1;
    private string _countdown = "";

    public void Draw(GameEngine engine)
    {
        if (engine.GetSystem<AdService>() is not { } service)
        {
            return;
        }

        var width = state.ScreenWidth;
        var height = state.ScreenHeight;
        _labels.Clear();
        if (service.VisibleBanner is not null && service.Card is null)
        {
            // A twelfth of the height, but at least 40 pixels: a height of 960 gives 80 and text
            // of size 40, while 480 or less gives 40.
            var strip = Math.Max(40, height / 12);
            Raylib.DrawRectangle(0, height - strip, width, strip, Panel);
            Raylib.DrawRectangle(0, height - strip, width, 2, Accent);
            _labels.Add(new GuiLabel(new ScreenRect(0, height - strip, width, strip), "Banner ad", TextAnchor.MiddleCenter, strip / 2, Shared.Color.White));
        }

        if (service.Card is { } card)
        {
            DrawCard(card, service.CardRemaining, width, height);
        }

        if (_labels.Count > 0)
        {
            overlays.DrawLabels(_labels);
        }
    }

    private void DrawCard(AdCard card, double remaining, int width, int height)
    {
        Raylib.DrawRectangle(0, 0, width, height, Shade);
        var margin = width * 0.08f;
        var panel = new Rectangle(margin, height * 0.2f, width - 2 * margin, height * 0.55f);
        Raylib.DrawRectangleRounded(panel, 0.08f, 8, Panel);
        Raylib.DrawRectangleRoundedLinesEx(panel, 0.08f, 8, 3f, Accent);
        // Whole-number division: a width of 540 gives a title size of 38 and a body size of 19.
        // The floors of 16 and 12 take over in narrow windows.
        var title = Math.Max(16, width / 14);
        var body = Math.Max(12, width / 28);
        _labels.Add(new GuiLabel(new ScreenRect(panel.X, panel.Y + panel.Height * 0.06f, panel.Width, title * 1.4f), card.Title, TextAnchor.MiddleCenter, title, new Shared.Color(1f, 0.77f, 0.25f, 1f)));
        // At 540 by 960 the panel runs from 192 to 720, so the lines start at 350.4 and step by
        // 30.4; seven fit above the countdown row at about 572.
        var y = panel.Y + panel.Height * 0.3f;
        foreach (var line in card.Lines)
        {
            _labels.Add(new GuiLabel(new ScreenRect(panel.X, y, panel.Width, body * 1.4f), line, TextAnchor.MiddleCenter, body, Shared.Color.White));
            y += body * 1.6f;
        }

        // Other kinds of card get no countdown row, but the close control below is still drawn for
        // them.
        if (card.Kind is AdCardKind.Ad or AdCardKind.Rewarded)
        {
            // Inset from the panel's rim: a long end text is drawn smaller to fit inside it.
            var inner = panel.Width * 0.06f;
            _labels.Add(new GuiLabel(new ScreenRect(panel.X + inner, panel.Y + panel.Height * 0.72f, panel.Width - 2 * inner, title * 1.4f), CountdownText(card, remaining), TextAnchor.MiddleCenter, title, Shared.Color.White));
        }

        var close = AdCard.CloseControl(width, height);
        var box = new Rectangle(close.X, close.Y, close.Width, close.Height);
        Raylib.DrawRectangleRec(box, CloseFill);
        Raylib.DrawRectangleLinesEx(box, 2f, Accent);
        // Leaves 28% free on each side, so the cross fills the middle 44% of the control.
        var inset = close.Width * 0.28f;
        var thick = Math.Max(2f, close.Width / 12f);
        Raylib.DrawLineEx(new(close.X + inset, close.Y + inset), new(close.X + close.Width - inset, close.Y + close.Height - inset), thick, RlColor.White);
        Raylib.DrawLineEx(new(close.X + close.Width - inset, close.Y + inset), new(close.X + inset, close.Y + close.Height - inset), thick, RlColor.White);
    }

    /// <summary>
    /// Rounds the time left up: 4.2 s reads 5 and the last part of a second reads 1. The closing
    /// text appears only at zero or below.
    /// </summary>
    private string CountdownText(AdCard card, double remaining)
    {
        if (remaining <= 0)
        {
            // Forgets the second, so the next countdown makes its own text even if it starts at
            // the same number.
            _shownSecond = -1;
            return card.Kind == AdCardKind.Rewarded ? "Reward earned: close the ad" : "Close the ad to go on";
        }

        // The text changes once a second; make it only then.
        var second = (int)Math.Ceiling(remaining);
        if (second != _shownSecond)
        {
            _shownSecond = second;
            var s = second.ToString(CultureInfo.InvariantCulture);
            _countdown = card.Kind == AdCardKind.Rewarded ? "Reward in " + s : "Ad ends in " + s;
        }

        return _countdown;
    }
}
