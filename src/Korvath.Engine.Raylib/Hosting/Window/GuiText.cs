/*
 * Loads one font when constructed and draws non-empty labels with it, placed in their rectangles
 * by alignment and shrunk if too wide. Text goes through the DrawCalls given to Draw, first as a
 * shadow and then in its own colour on top. The constructor needs an open window because the font
 * becomes a GPU texture, and Dispose must run before that window closes.
 */
using System.Diagnostics;
using System.Numerics;
using Korvath.Engine.Logging;
using Korvath.Engine.UI;
using Raylib_cs;

namespace Korvath.Engine.Hosting.Window;

/// <summary>Draws the immediate-mode GUI labels with a system TTF (found by fc-match), else raylib's own font.</summary>
internal sealed class GuiText : IDisposable
{
    private const int BakeSize = 64;
    private readonly Font _font;
    private readonly bool _ownFont;

    public GuiText()
    {
        var path = FindSystemFont();
        if (path is not null)
        {
            var font = Raylib.LoadFontEx(path, BakeSize, null!, 0);
            if (Raylib.IsFontValid(font))
            {
                // Mipmaps have to exist before the trilinear filter is set, as raylib falls back
                // to bilinear without them. They keep text smooth when it is drawn well below the
                // 64-pixel bake size.
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                _font = font;
                _ownFont = true;
                return;
            }

            Log.Warning($"[Window] The font {path} could not be loaded; using the built-in font.");
        }

        _font = Raylib.GetFontDefault();
    }

    public void Draw(IReadOnlyList<GuiLabel> labels, DrawCalls calls)
    {
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (string.IsNullOrEmpty(label.Text))
            {
                continue;
            }

            var size = Math.Max(1, label.FontSize);
            var spacing = size / 24f;
            var measured = Raylib.MeasureTextEx(_font, label.Text, size, spacing);
            var r = label.Rect;
            if (measured.X > r.Width && r.Width > 0f)
            {
                // A text wider than its place is drawn smaller, never past the place's edges.
                size = Math.Max(1, (int)(size * r.Width / measured.X));
                // Spacing and measure follow the new size because the alignment below uses them. A
                // text 400 wide in a place of 300 turns size 40 into 30.
                spacing = size / 24f;
                measured = Raylib.MeasureTextEx(_font, label.Text, size, spacing);
            }

            // Alignment counts row by row with three columns to a row: 5 gives column 2 and row 1,
            // so right-aligned and vertically centred.
            var column = (int)label.Alignment % 3;
            var row = (int)label.Alignment / 3;
            var x = column switch { 0 => r.X, 1 => r.X + (r.Width - measured.X) * 0.5f, _ => r.X + r.Width - measured.X };
            var y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - measured.Y) * 0.5f, _ => r.Y + r.Height - measured.Y };
            var position = new Vector2(MathF.Round(x), MathF.Round(y));
            var color = RaylibConversion.ToRl(label.Color);
            // A soft drop shadow keeps light text readable over a bright stage.
            var shadow = new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.45f));
            var offset = Math.Max(1f, size / 18f);
            calls.Text(_font, label.Text, position + new Vector2(offset, offset), size, spacing, shadow);
            calls.Text(_font, label.Text, position, size, spacing, color);
        }
    }

    private static string? FindSystemFont() => UiFonts.FcMatch("sans:bold");

    public void Dispose()
    {
        // The built-in font belongs to raylib, which frees it in CloseWindow, so only a font
        // loaded here is unloaded.
        if (_ownFont)
        {
            Raylib.UnloadFont(_font);
        }
    }
}
