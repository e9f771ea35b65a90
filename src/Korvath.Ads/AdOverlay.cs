using System.Globalization;
using Korvath.Engine.Overlays;
using Korvath.Engine.UI;
using Color = Korvath.Engine.Shared.Color;

namespace Korvath.Engine.Ads;

/// <summary>
/// The advertising service over the game: the card on screen (a full-window panel with its title, its lines, the
/// countdown and the close control), which takes the game's input while it shows, and the banner strip at the bottom
/// edge, which does not. Main thread.
/// </summary>
internal sealed class AdOverlay(AdService service) : IEngineOverlay
{
    private static readonly Color Shade = Bytes(8, 10, 16, 236);
    private static readonly Color Panel = Bytes(40, 46, 64);
    private static readonly Color Accent = Bytes(255, 196, 64);
    private static readonly Color CloseFill = Bytes(20, 22, 30);
    private int _shownSecond = -1;
    private string _countdown = "";

    public bool IsShown => service.Card is not null;

    public void Press(float x, float y, int screenWidth, int screenHeight) => service.PressCard(x, y, screenWidth, screenHeight);

    public void Draw(OverlayDrawList list, int screenWidth, int screenHeight)
    {
        if (service.VisibleBanner is not null && service.Card is null)
        {
            var strip = Math.Max(40, screenHeight / 12);
            list.FillRectangle(new ScreenRect(0, screenHeight - strip, screenWidth, strip), Panel);
            list.FillRectangle(new ScreenRect(0, screenHeight - strip, screenWidth, 2), Accent);
            list.Label(new GuiLabel(new ScreenRect(0, screenHeight - strip, screenWidth, strip), "Banner ad", TextAnchor.MiddleCenter, strip / 2, Color.White));
        }

        if (service.Card is { } card)
        {
            DrawCard(list, card, service.CardRemaining, screenWidth, screenHeight);
        }
    }

    // The window draws colours as bytes; these are the card's own, exactly.
    private static Color Bytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    private void DrawCard(OverlayDrawList list, AdCard card, double remaining, int width, int height)
    {
        list.FillRectangle(new ScreenRect(0, 0, width, height), Shade);
        var margin = width * 0.08f;
        var panel = new ScreenRect(margin, height * 0.2f, width - 2 * margin, height * 0.55f);
        list.FillRoundedRectangle(panel, 0.08f, 8, Panel);
        list.OutlineRoundedRectangle(panel, 0.08f, 8, 3f, Accent);
        var title = Math.Max(16, width / 14);
        var body = Math.Max(12, width / 28);
        list.Label(new GuiLabel(new ScreenRect(panel.X, panel.Y + panel.Height * 0.06f, panel.Width, title * 1.4f), card.Title, TextAnchor.MiddleCenter, title, new Color(1f, 0.77f, 0.25f, 1f)));
        var y = panel.Y + panel.Height * 0.3f;
        foreach (var line in card.Lines)
        {
            list.Label(new GuiLabel(new ScreenRect(panel.X, y, panel.Width, body * 1.4f), line, TextAnchor.MiddleCenter, body, Color.White));
            y += body * 1.6f;
        }

        if (card.Kind is AdCardKind.Ad or AdCardKind.Rewarded)
        {
            // Inset from the panel's rim: a long end text is drawn smaller to fit inside it.
            var inner = panel.Width * 0.06f;
            list.Label(new GuiLabel(new ScreenRect(panel.X + inner, panel.Y + panel.Height * 0.72f, panel.Width - 2 * inner, title * 1.4f), CountdownText(card, remaining), TextAnchor.MiddleCenter, title, Color.White));
        }

        var close = AdCard.CloseControl(width, height);
        list.FillRectangle(close, CloseFill);
        list.OutlineRectangle(close, 2f, Accent);
        var inset = close.Width * 0.28f;
        var thick = Math.Max(2f, close.Width / 12f);
        list.Line(new(close.X + inset, close.Y + inset), new(close.X + close.Width - inset, close.Y + close.Height - inset), thick, Color.White);
        list.Line(new(close.X + close.Width - inset, close.Y + inset), new(close.X + inset, close.Y + close.Height - inset), thick, Color.White);
    }

    private string CountdownText(AdCard card, double remaining)
    {
        if (remaining <= 0)
        {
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
