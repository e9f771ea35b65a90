/*
 * Turns the UI stage's finished layout into quad, text and scissor calls on the shared draw state,
 * once per Draw. Draw emits the world labels first, then walks the draw list in order, setting the
 * clip before it hands each graphic to the image or text path. Every image shape ends in Piece,
 * which works in the element's own axes with y up and flips to y down only at the end. Labels and
 * texts share one font cache, keyed by pixel size and boldness. The clip fields mirror the scissor
 * last issued, so scissor changes must go through SetClip.
 */
using System.Numerics;
using Korvath.Engine.Cameras;
using Korvath.Engine.UI;
using Raylib_cs;
using Image = Korvath.Engine.UI.Image;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// Draws the canvases over the 3D picture, in the order the UI stage placed their graphics (lower sorting order
/// first, then tree order): images as textured quads (sliced ones in nine pieces whose borders keep their size),
/// texts with fonts baked at their drawn size, the content of scroll views cut to their viewport. The world-space
/// labels go first, under every canvas. Main thread, between BeginDrawing and EndDrawing.
/// </summary>
internal sealed class CanvasPass(DrawState state, GpuCache gpu) : IDisposable
{
    private readonly UiFonts _fonts = new();
    /// <summary>
    /// GPU ids of the textures TextureOf has already examined, so that mipmaps are generated once
    /// for an id and not on each draw.
    /// </summary>
    private readonly HashSet<uint> _mipmapped = [];
    private bool _scissor;
    /// <summary>
    /// Compared only while _scissor is true; with clipping off its value has no effect.
    /// </summary>
    private Rect _scissorRect;

    public void Draw(UISystem ui)
    {
        var height = state.ScreenHeight;
        // Labels in the world lie under every screen.
        DrawLabels(ui, height);
        var list = ui.DrawList;
        for (var i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (!g.WasDrawn || !g.IsActiveAndEnabled)
            {
                continue;
            }

            SetClip(g.IsClipped, g.ClipRect, height);
            switch (g)
            {
                case Image image:
                    DrawImage(image, height);
                    break;
                case Text text:
                    DrawText(text, height);
                    break;
            }
        }

        // Leaves clipping off at the end: the next call draws its labels before any SetClip, so a
        // scissor left on would cut them and whatever is drawn after this pass.
        SetClip(false, default, height);
    }

    public void Dispose() => _fonts.Dispose();

    /// <summary>
    /// Issues calls only on a change, so neighbours in the same scroll view share one scissor. An
    /// active scissor is ended before another begins.
    /// </summary>
    private void SetClip(bool on, Rect clip, int height)
    {
        if (on == _scissor && (!on || clip == _scissorRect))
        {
            return;
        }

        if (_scissor)
        {
            state.Calls.Scissor(false, 0, 0, 0, 0);
        }

        _scissor = on;
        _scissorRect = clip;
        if (on)
        {
            // Rounds outward so that partly covered edge pixels stay visible. With height 1000, a
            // clip of x 10.4 to 50.2 and y 100.5 to 300.5 (y up) becomes x 10, y 699, 41 wide and
            // 201 high.
            var x = (int)MathF.Floor(clip.XMin);
            var y = (int)MathF.Floor(height - clip.YMax);
            state.Calls.Scissor(true, x, y, (int)MathF.Ceiling(clip.XMax) - x, (int)MathF.Ceiling(height - clip.YMin) - y);
        }
    }

    private void DrawImage(Image image, int height)
    {
        var color = RaylibConversion.ToRl(image.DrawnColor);
        var q = image.ScreenQuad;
        var origin = q.BottomLeft;
        var width = q.Width;
        var tall = q.Height;
        // Besides skipping invisible images, this protects the divisions by width and tall below.
        if (width <= 0f || tall <= 0f)
        {
            return;
        }

        // Steps of one pixel along the bottom and left edges; offsets built from them follow a
        // rotated quad as well.
        var ex = (q.BottomRight - q.BottomLeft) / width;
        var ey = (q.TopLeft - q.BottomLeft) / tall;
        var sprite = image.Sprite;
        if (sprite is null)
        {
            // Without a sprite the image is a plain rectangle: the white texture tinted with the
            // image's colour.
            Piece(gpu.White, origin, ex, ey, 0f, 0f, width, tall, new Vector2(0f, 1f), new Vector2(1f, 0f), color, height);
            return;
        }

        // Painted textures keep their rows from the bottom, as a render texture does: both map the same way.
        var texture = TextureOf(sprite);
        if (image.PreserveAspect && image.Type != ImageType.Sliced)
        {
            var aspect = sprite.Aspect;
            // Shrinks the longer side and centres the rest. A square sprite (aspect 1) in a 200 by
            // 100 box gets w = 100 and moves 50 along ex.
            if (width / tall > aspect)
            {
                var w = tall * aspect;
                origin += ex * ((width - w) * 0.5f);
                width = w;
            }
            else
            {
                var h = width / aspect;
                origin += ey * ((tall - h) * 0.5f);
                tall = h;
            }
        }

        switch (image.Type)
        {
            // A sliced image whose sprite has no border fails this guard and falls to the default
            // case, a plain stretched quad.
            case ImageType.Sliced when sprite.Border != Vector4.Zero:
                DrawSliced(texture, sprite, origin, ex, ey, width, tall, image.PixelsPerUnit, color, height);
                break;
            case ImageType.Filled:
                var fill = Math.Clamp(image.FillAmount, 0f, 1f);
                if (fill > 0f)
                {
                    // Width and the right texture coordinate shrink together, so the picture is
                    // cut from the right and not squeezed: a fill of 0.25 shows its left quarter
                    // at normal scale.
                    Piece(texture, origin, ex, ey, 0f, 0f, width * fill, tall, new Vector2(0f, 1f), new Vector2(fill, 0f), color, height);
                }

                break;
            default:
                Piece(texture, origin, ex, ey, 0f, 0f, width, tall, new Vector2(0f, 1f), new Vector2(1f, 0f), color, height);
                break;
        }
    }

    private void DrawSliced(RlTexture texture, Sprite sprite, Vector2 origin, Vector2 ex, Vector2 ey, float width, float tall, float pixelsPerUnit, RlColor color, int height)
    {
        // Border order is X left, Y bottom, Z right, W top, in sprite pixels; k converts it to
        // window pixels.
        var b = sprite.Border;
        var k = sprite.BorderScale * pixelsPerUnit;
        float left = b.X * k, bottom = b.Y * k, right = b.Z * k, top = b.W * k;
        // Borders too wide for the element shrink in proportion. With left 30, right 10 and width
        // 20, f is 0.5, giving 15 and 5; the middle column is then empty and skipped below.
        if (left + right > width)
        {
            var f = width / (left + right);
            left *= f;
            right *= f;
        }

        if (bottom + top > tall)
        {
            var f = tall / (bottom + top);
            bottom *= f;
            top *= f;
        }

        Span<float> xs = [0f, left, width - right, width];
        Span<float> ys = [0f, bottom, tall - top, tall];
        // Texture cuts use the unscaled border, so a corner shows the same part of the sprite
        // however small it is drawn. Like ys, vs runs from the bottom, which is why a piece's
        // top-left takes vs[j + 1].
        Span<float> us = [0f, b.X / sprite.Width, 1f - b.Z / sprite.Width, 1f];
        Span<float> vs = [0f, b.Y / sprite.Height, 1f - b.W / sprite.Height, 1f];
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0f || ys[j + 1] - ys[j] <= 0f)
                {
                    continue;
                }

                Piece(texture, origin, ex, ey, xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j],
                    new Vector2(us[i], vs[j + 1]), new Vector2(us[i + 1], vs[j]), color, height);
            }
        }
    }

    // One quad of the element's plane: x, y, w, h along its axes from its bottom-left corner, in window pixels (y up).
    private void Piece(RlTexture texture, Vector2 origin, Vector2 ex, Vector2 ey, float x, float y, float w, float h, Vector2 uvTl, Vector2 uvBr, RlColor color, int height)
    {
        var bl = origin + ex * x + ey * y;
        var br = bl + ex * w;
        var tl = bl + ey * h;
        var tr = br + ey * h;
        state.Calls.Quad(texture, Down(tl, height), Down(bl, height), Down(br, height), Down(tr, height), uvTl, uvBr, color);
    }

    private static Vector2 Down(Vector2 p, int height) => new(p.X, height - p.Y);

    private RlTexture TextureOf(Sprite sprite)
    {
        var texture = gpu.TextureOf(sprite.Texture);
        // Icons are painted large and drawn small: mipmaps keep them smooth instead of grainy (painted ones only:
        // a render texture changes every time it is drawn into).
        if (sprite.Texture is Rendering.Texture2D && _mipmapped.Add(texture.Id) && texture.Width > 8)
        {
            var copy = texture;
            Raylib.GenTextureMipmaps(ref copy);
            Raylib.SetTextureFilter(copy, TextureFilter.Trilinear);
        }

        return texture;
    }

    private void DrawText(Text text, int height)
    {
        var content = text.Value;
        if (string.IsNullOrEmpty(content))
        {
            return;
        }

        var q = text.ScreenQuad;
        var ppu = text.PixelsPerUnit;
        var size = Math.Max(1, (int)MathF.Round(text.FontSize * ppu));
        var font = _fonts.Get(size, text.Bold);
        var spacing = size * 0.02f;
        // The line spacing is global raylib state that MeasureTextEx reads for multi-line text, so
        // it must be set before measuring and again whenever size changes.
        Raylib.SetTextLineSpacing((int)MathF.Round(size * 1.15f));
        var measured = Raylib.MeasureTextEx(font, content, size, spacing);
        var boxWidth = q.Width;
        var boxHeight = q.Height;
        if (text.ResizeTextForBestFit && measured.X > 0f && measured.Y > 0f && (measured.X > boxWidth || measured.Y > boxHeight))
        {
            // Best fit only shrinks. Size 40 measuring 300 by 46 in a 200 by 60 box gives fit
            // 0.667 and size 26; a scaled minimum of 30 would win instead, and the text may then
            // overflow.
            var fit = MathF.Min(boxWidth / measured.X, boxHeight / measured.Y);
            var smaller = Math.Max((int)MathF.Round(text.ResizeTextMinSize * ppu), (int)MathF.Floor(size * fit));
            if (smaller < size)
            {
                size = Math.Max(1, smaller);
                font = _fonts.Get(size, text.Bold);
                spacing = size * 0.02f;
                Raylib.SetTextLineSpacing((int)MathF.Round(size * 1.15f));
                measured = Raylib.MeasureTextEx(font, content, size, spacing);
            }
        }

        var left = MathF.Min(q.TopLeft.X, q.BottomLeft.X);
        var top = height - MathF.Max(q.TopLeft.Y, q.TopRight.Y);
        // Alignment counts row by row in threes from the top left: 5 gives column 2 and row 1,
        // right-aligned at middle height.
        var column = (int)text.Alignment % 3;
        var row = (int)text.Alignment / 3;
        var x = column switch { 0 => left, 1 => left + (boxWidth - measured.X) * 0.5f, _ => left + boxWidth - measured.X };
        var y = row switch { 0 => top, 1 => top + (boxHeight - measured.Y) * 0.5f, _ => top + boxHeight - measured.Y };
        // Whole pixels: glyphs baked at this size land on the pixel grid and stay sharp.
        var position = new Vector2(MathF.Round(x), MathF.Round(y));
        var color = RaylibConversion.ToRl(text.DrawnColor);
        if (text.Shadow)
        {
            // The shadow falls straight down by about a sixteenth of the size, at least one pixel,
            // and is drawn first so the text covers it. Its alpha follows the text's, so both fade
            // together.
            var offset = MathF.Max(1f, MathF.Round(size / 16f));
            var shadow = new RlColor((byte)20, (byte)16, (byte)40, (byte)(color.A * 0.45f));
            state.Calls.Text(font, content, position + new Vector2(0f, offset), size, spacing, shadow);
        }

        state.Calls.Text(font, content, position, size, spacing, color);
    }

    private void DrawLabels(UISystem ui, int height)
    {
        var labels = ui.TextMeshes;
        if (labels.Count == 0 || state.Engine.Rendering.MainCamera is not { } camera)
        {
            return;
        }

        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (string.IsNullOrEmpty(label.Text) || !label.IsActiveAndEnabled)
            {
                continue;
            }

            var p = camera.WorldToScreenPoint(label.Transform.Position);
            // Skips labels behind the camera; written as a negation so that a NaN depth is
            // rejected too.
            if (!(p.Z > 0f) || !float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                continue;
            }

            // Font sizes are relative to a window 1920 pixels high: 40 becomes 20 at height 960,
            // and never less than 4.
            var size = Math.Max(4, (int)MathF.Round(label.FontSize * height / 1920f));
            var font = _fonts.Get(size, bold: true);
            var spacing = size * 0.02f;
            var measured = Raylib.MeasureTextEx(font, label.Text, size, spacing);
            // Anchor is split like a text's alignment, but names the point of the label that sits
            // on the projected position: 4 gives column 1 and row 1, so the label is centred
            // there.
            var column = (int)label.Anchor % 3;
            var row = (int)label.Anchor / 3;
            var sx = p.X - column * 0.5f * measured.X;
            var sy = height - p.Y - row * 0.5f * measured.Y;
            var color = RaylibConversion.ToRl(label.Color);
            var shadow = new RlColor((byte)20, (byte)16, (byte)40, (byte)(color.A * 0.45f));
            var position = new Vector2(MathF.Round(sx), MathF.Round(sy));
            state.Calls.Text(font, label.Text, position + new Vector2(0f, MathF.Max(1f, size / 16f)), size, spacing, shadow);
            state.Calls.Text(font, label.Text, position, size, spacing, color);
        }
    }
}
