/*
 * Keeps a locked table from name to sprite and holds the drawing code for the built-in ones. The
 * constructor pairs each name with a callback, mostly through Panel or Icon; when the callback is
 * run with a texture, it creates a SpritePainter, lays shapes over each other from back to front,
 * and copies the result into the texture. Shapes are signed distances evaluated per pixel, so the
 * glyph functions near the end return a distance and paint nothing themselves. Y grows upwards, so
 * a positive y offset moves a shape up. Lookups strip the optional prefixes before they touch the
 * table.
 */
using System.Numerics;
using Korvath.Engine.Rendering;
using Korvath.Engine.Shared;
using static Korvath.Engine.UI.SpritePainter;

namespace Korvath.Engine.UI;

/// <summary>
/// The sprites of the game by name: the built-in ones, painted by code the first time they are drawn (see
/// <see cref="BuiltInNames"/>), and any the game registers (pictures rendered at run time). Scene files name them in
/// sprite fields as <c>"panel"</c>, <c>"sprite:panel"</c> or <c>"asset:sprites/panel"</c>. Looking a sprite up is
/// thread-safe (scene files are read in the background); painting happens on the main thread when it is drawn.
/// </summary>
public sealed class Sprites
{
    private static readonly Color Gold = Hex(0xFFC83D);
    private static readonly Color GoldDark = Hex(0xE08A00);
    private static readonly Color Cream = Hex(0xFFF7E8);
    private static readonly Color Outline = Hex(0x3A2E5C);

    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Panel" does not find "panel".
    /// </summary>
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards _sprites; Find and Add both take it, because a lookup may run on another thread while
    /// the game registers a sprite.
    /// </summary>
    private readonly Lock _lock = new();

    public Sprites()
    {
        // Filling every byte with 255 sets colour and alpha alike, which gives an opaque white
        // square without a painter.
        Add(new Sprite("white", 4, 4, t => Array.Fill(t.Pixels, (byte)255)));
        Add(Panel("panel", Cream, Hex(0xE9D9BE), 44f));
        Add(Panel("panel_white", Color.White, new Color(0.82f, 0.82f, 0.86f), 44f));
        Add(Panel("panel_dark", new Color(0.10f, 0.10f, 0.18f, 0.62f), new Color(0.05f, 0.05f, 0.1f, 0.62f), 40f, raised: false));
        Add(Panel("button", Color.White, new Color(0.74f, 0.74f, 0.78f), 36f));
        Add(Panel("button_green", Hex(0x5EDB6A), Hex(0x2E9E45), 36f));
        Add(Panel("button_orange", Hex(0xFFA43D), Hex(0xD9651E), 36f));
        Add(Panel("button_blue", Hex(0x4FA8FF), Hex(0x2C6FD1), 36f));
        Add(Panel("button_red", Hex(0xFF6B6B), Hex(0xC93C47), 36f));
        Add(Panel("tab_on", Hex(0xFFD25A), Hex(0xE0961E), 32f));
        Add(Panel("tab_off", Hex(0x8C8FB3), Hex(0x5E6188), 32f));
        Add(Panel("shop_tile", Hex(0xEAF3FF), Hex(0xB9CDEB), 30f));
        Add(Panel("shop_tile_selected", Hex(0xFFF1C2), Hex(0xF0B93A), 30f));
        Add(Icon("star_filled", p => Star(p, Gold, GoldDark, true)));
        Add(Icon("star_empty", p => Star(p, Hex(0x5B5E7E), Hex(0x3D3F5C), false)));
        Add(Icon("coin", Coin));
        Add(Icon("lock", Padlock));
        Add(Icon("level_open", p => LevelFace(p, Hex(0x4FA8FF), Hex(0x2C6FD1))));
        Add(Icon("level_finished", p => LevelFace(p, Hex(0x5EDB6A), Hex(0x2E9E45))));
        Add(Icon("level_locked", p => LevelFace(p, Hex(0x9A9CB8), Hex(0x6E7093))));
        Add(Icon("throw", p => ShieldIcon(p, Hex(0xE8463C), Hex(0x2F6FE0))));
        Add(Icon("throw_extra", p => ShieldIcon(p, Gold, Hex(0xFF8A3D))));
        Add(Icon("throw_used", p => ShieldIcon(p, Hex(0x8C8FA8), Hex(0x6A6D86))));
        Add(Icon("icon_close", p => RoundIcon(p, Hex(0xFF5A5F), Hex(0xC93C47), Cross)));
        Add(Icon("icon_back", p => RoundIcon(p, Hex(0x4FA8FF), Hex(0x2C6FD1), BackArrow)));
        Add(Icon("icon_settings", p => RoundIcon(p, Hex(0x8E7CFF), Hex(0x5B49C9), Gear)));
        Add(Icon("icon_replay", p => RoundIcon(p, Hex(0xFFA43D), Hex(0xD9651E), Replay)));
        Add(Icon("icon_next", p => RoundIcon(p, Hex(0x5EDB6A), Hex(0x2E9E45), NextArrow)));
        Add(Icon("icon_play", p => RoundIcon(p, Hex(0x5EDB6A), Hex(0x2E9E45), PlayTriangle)));
        Add(Icon("icon_home", p => RoundIcon(p, Hex(0x4FA8FF), Hex(0x2C6FD1), House)));
        Add(Icon("icon_shop", p => RoundIcon(p, Hex(0xFFC83D), Hex(0xE08A00), Bag)));
        Add(Icon("icon_music", p => RoundIcon(p, Hex(0x8E7CFF), Hex(0x5B49C9), Note)));
        Add(Icon("icon_sound", p => RoundIcon(p, Hex(0x8E7CFF), Hex(0x5B49C9), Speaker)));
        Add(Icon("icon_off", p => RoundIcon(p, Hex(0x9A9CB8), Hex(0x6E7093), Cross)));
        // Has to come after the last Add above, since it copies the keys present at this moment.
        // Sprites added later can be found but are not listed here.
        BuiltInNames = [.. _sprites.Keys.Order(StringComparer.Ordinal)];
    }

    /// <summary>The names of the sprites every engine has.</summary>
    public IReadOnlyList<string> BuiltInNames { get; }

    /// <summary>The sprite named <paramref name="name"/> (with or without "sprite:" or "asset:sprites/"), or null.</summary>
    public Sprite? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Stripping needs no shared state, so it is done before the lock is taken.
        var key = Strip(name);
        lock (_lock)
        {
            return _sprites.GetValueOrDefault(key);
        }
    }

    /// <summary>The sprite named <paramref name="name"/>; throws a <see cref="KeyNotFoundException"/> naming the known ones.</summary>
    public Sprite Get(string name) =>
        Find(name) ?? throw new KeyNotFoundException($"there is no sprite '{Strip(name)}' (known: {string.Join(", ", BuiltInNames)}, and those the game registers)");

    /// <summary>Adds or replaces a sprite under its name.</summary>
    public void Add(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        lock (_lock)
        {
            // The indexer overwrites, so a sprite with a built-in name replaces the built-in one,
            // and BuiltInNames stays as it was. The key is the name as given, while Find looks up
            // stripped names.
            _sprites[sprite.Name] = sprite;
        }
    }

    /// <summary>
    /// Reduces the accepted spellings to the table key: "sprite:panel", "asset:sprites/panel",
    /// "sprites/panel" and "panel" all give "panel".
    /// </summary>
    private static string Strip(string name)
    {
        if (name.StartsWith("sprite:", StringComparison.Ordinal))
        {
            // Returns at once, so a "sprites/" that follows "sprite:" stays part of the key.
            return name["sprite:".Length..];
        }

        if (name.StartsWith("asset:", StringComparison.Ordinal))
        {
            name = name["asset:".Length..];
        }

        return name.StartsWith("sprites/", StringComparison.Ordinal) ? name["sprites/".Length..] : name;
    }

    /// <summary>
    /// Splits 0xRRGGBB into channels from 0 to 1: 0xFFC83D gives 255, 200 and 61, so about 1, 0.784
    /// and 0.239.
    /// </summary>
    private static Color Hex(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    /// <summary>
    /// Scales the colour channels and keeps alpha. A factor above 1 can push a channel past 1;
    /// SpritePainter.WriteTo limits the final byte to 255.
    /// </summary>
    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static Color WithAlpha(Color c, float a) => c with { A = a };

    // A rounded panel: a darker lip at the bottom, a lighter face, a faint shine at the top. Sliced at the radius.
    private static Sprite Panel(string name, Color face, Color lip, float radius, bool raised = true)
    {
        const int size = 128;
        // The shape starts 3 pixels inside the sprite, so a corner ends at radius + 3; the border
        // adds 3 more to keep the whole curve out of the stretched middle. Radius 44 gives a
        // border of 50 and leaves 28 of the 128 pixels to stretch.
        var border = radius + 6f;
        return new Sprite(name, size, size, t =>
        {
            var p = new SpritePainter(size, size);
            var c = p.Center;
            var half = new Vector2(size * 0.5f - 3f, size * 0.5f - 3f);
            if (raised)
            {
                p.Fill(q => RoundedBox(q, c, half, radius), lip);
                // Moving the box up 4 and cutting its half height by 4 keeps its top at y = 125
                // but lifts its bottom from 3 to 11, so 8 pixels of the lip stay visible below.
                p.Fill(q => RoundedBox(q, c + new Vector2(0f, 4f), half - new Vector2(0f, 4f), radius), Vertical(Shade(face, 0.93f), face, 8f, size - 8f));
                // The shine is the face inset by 6 pixels, with its radius reduced by 6 to keep
                // the corners parallel. The second distance is negative only above y = 90, so the
                // intersection keeps just the top strip, 90 to 119.
                p.Fill(q => Intersect(RoundedBox(q, c + new Vector2(0f, 4f), half - new Vector2(6f, 10f), radius - 6f), c.Y + 26f - q.Y),
                    WithAlpha(Color.White, face.A * 0.28f));
            }
            else
            {
                p.Fill(q => RoundedBox(q, c, half, radius), face);
            }

            p.WriteTo(t);
        }, new Vector4(border, border, border, border));
    }

    /// <summary>
    /// Wraps a paint routine in a 128 by 128 canvas. Unlike Panel it passes no borders to the
    /// sprite.
    /// </summary>
    private static Sprite Icon(string name, Action<SpritePainter> paint)
    {
        const int size = 128;
        return new Sprite(name, size, size, t =>
        {
            var p = new SpritePainter(size, size);
            paint(p);
            p.WriteTo(t);
        });
    }

    private static void Star(SpritePainter p, Color face, Color edge, bool shine)
    {
        // A star reaches 60 pixels above its centre but only about 48.5 below, so the centre is
        // lowered by 4 to even out the margins.
        var c = p.Center - new Vector2(0f, 4f);
        // Corners are computed once here, because the distance functions below run for each of the
        // 16,384 pixels.
        var outer = StarPoints(c, 60f, 27f);
        var inner = StarPoints(c, 48f, 21f);
        // Subtracting (0, -3) from the sample point moves the shape down 3 pixels. With softness 6
        // the shadow is at full strength from 1.5 pixels inside the edge and fades to nothing 4.5
        // pixels outside.
        p.Shadow(q => Polygon(q - new Vector2(0f, -3f), outer), new Color(0f, 0f, 0f, 0.25f), 6f);
        // Subtracting from a distance grows the shape by that many pixels and rounds its points.
        p.Fill(q => Polygon(q, outer) - 2f, edge);
        p.Fill(q => Polygon(q, inner) - 1f, Vertical(Shade(face, 0.9f), Shade(face, 1.08f), c.Y - 50f, c.Y + 50f));
        if (shine)
        {
            p.Fill(q => Circle(q, c + new Vector2(-14f, 20f), 9f), WithAlpha(Color.White, 0.55f));
        }
    }

    private static void Coin(SpritePainter p)
    {
        var c = p.Center;
        p.Shadow(q => Circle(q, c - new Vector2(0f, 3f), 56f), new Color(0f, 0f, 0f, 0.25f), 6f);
        p.Fill(q => Circle(q, c, 58f), GoldDark);
        // The smaller disc sits 3 pixels higher than the rim, which leaves 3 pixels of rim at the
        // top and 9 at the bottom, so the coin looks thick.
        p.Fill(q => Circle(q, c + new Vector2(0f, 3f), 52f), Vertical(Hex(0xF5A623), Hex(0xFFD85A), c.Y - 52f, c.Y + 52f));
        p.Fill(q => Ring(q, c + new Vector2(0f, 3f), 40f, 5f), WithAlpha(GoldDark, 0.55f));
        var star = StarPoints(c + new Vector2(0f, 2f), 28f, 12f);
        p.Fill(q => Polygon(q, star), Hex(0xFFF1B0));
        p.Fill(q => Circle(q, c + new Vector2(-22f, 28f), 8f), WithAlpha(Color.White, 0.6f));
    }

    private static void Padlock(SpritePainter p)
    {
        var c = p.Center;
        var top = c + new Vector2(0f, 14f);
        // The shackle is the upper half of a ring joined to two straight legs. The legs stand at
        // the ring's radius, 26, and share its thickness, 12, so the joints do not show.
        p.Fill(q => Union(Intersect(Ring(q, top, 26f, 12f), top.Y - q.Y),
            Union(Segment(q, c + new Vector2(-26f, -10f), top + new Vector2(-26f, 0f), 12f), Segment(q, c + new Vector2(26f, -10f), top + new Vector2(26f, 0f), 12f))),
            Hex(0xB7BCCB));
        // Painted after the shackle so that the body hides the lower ends of the legs.
        p.Fill(q => RoundedBox(q, c - new Vector2(0f, 22f), new Vector2(44f, 34f), 10f), Hex(0x3A2E5C));
        p.Fill(q => RoundedBox(q, c - new Vector2(0f, 20f), new Vector2(40f, 30f), 8f), Vertical(Hex(0xE0A21C), Gold, c.Y - 50f, c.Y + 10f));
        p.Fill(q => Union(Circle(q, c - new Vector2(0f, 12f), 8f), Segment(q, c - new Vector2(0f, 14f), c - new Vector2(0f, 32f), 7f)), Hex(0x7A4A00));
    }

    private static void LevelFace(SpritePainter p, Color face, Color lip)
    {
        var c = p.Center;
        var half = new Vector2(58f, 58f);
        p.Shadow(q => RoundedBox(q, c - new Vector2(0f, 4f), half, 26f), new Color(0f, 0f, 0f, 0.22f), 6f);
        p.Fill(q => RoundedBox(q, c, half, 26f), lip);
        // The face keeps the lip's top edge but ends 10 pixels above its bottom, at y = 16 against
        // 6.
        p.Fill(q => RoundedBox(q, c + new Vector2(0f, 5f), half - new Vector2(0f, 5f), 26f), Vertical(Shade(face, 0.92f), Shade(face, 1.06f), 10f, 118f));
        p.Fill(q => Intersect(RoundedBox(q, c + new Vector2(0f, 8f), half - new Vector2(8f, 12f), 20f), c.Y + 30f - q.Y), WithAlpha(Color.White, 0.25f));
    }

    /// <summary>
    /// Paints discs from the largest to the smallest, each covering the middle of the one before,
    /// so only bands remain visible; another order would hide the inner ones.
    /// </summary>
    private static void ShieldIcon(SpritePainter p, Color outer, Color centre)
    {
        var c = p.Center;
        p.Shadow(q => Circle(q, c - new Vector2(0f, 3f), 56f), new Color(0f, 0f, 0f, 0.28f), 6f);
        p.Fill(q => Circle(q, c, 58f), Outline);
        p.Fill(q => Circle(q, c, 54f), outer);
        p.Fill(q => Circle(q, c, 40f), Color.White);
        p.Fill(q => Circle(q, c, 28f), outer);
        p.Fill(q => Circle(q, c, 19f), centre);
        var star = StarPoints(c, 17f, 7f);
        p.Fill(q => Polygon(q, star), Color.White);
        // The gloss covers radii 44 to 50, inside the coloured band from 40 to 54, and only above
        // c.Y + 10.
        p.Fill(q => Intersect(Ring(q, c, 47f, 6f), c.Y + 10f - q.Y), WithAlpha(Color.White, 0.3f));
    }

    /// <summary>
    /// The glyph receives the sample point and a centre and returns a distance, so one function can
    /// be drawn twice at different places.
    /// </summary>
    private static void RoundIcon(SpritePainter p, Color face, Color lip, Func<Vector2, Vector2, float> glyph)
    {
        var c = p.Center;
        p.Shadow(q => Circle(q, c - new Vector2(0f, 4f), 56f), new Color(0f, 0f, 0f, 0.25f), 6f);
        p.Fill(q => Circle(q, c, 58f), lip);
        p.Fill(q => Circle(q, c + new Vector2(0f, 4f), 54f), Vertical(Shade(face, 0.94f), Shade(face, 1.06f), 10f, 118f));
        // The dark copy is centred at c.Y - 2 and the white one at c.Y + 4, so a 6 pixel drop
        // shadow shows beneath the glyph.
        p.Fill(q => glyph(q, c + new Vector2(0f, 1f) - new Vector2(0f, 3f)), new Color(0f, 0f, 0f, 0.18f));
        p.Fill(q => glyph(q, c + new Vector2(0f, 4f)), Color.White);
    }

    private static float Cross(Vector2 q, Vector2 c) =>
        Union(Segment(q, c + new Vector2(-20f, -20f), c + new Vector2(20f, 20f), 15f), Segment(q, c + new Vector2(-20f, 20f), c + new Vector2(20f, -20f), 15f));

    /// <summary>
    /// All three strokes start at the tip, (-22, 0), so their round ends merge into one point.
    /// </summary>
    private static float BackArrow(Vector2 q, Vector2 c) =>
        Union(Union(Segment(q, c + new Vector2(-22f, 0f), c + new Vector2(24f, 0f), 14f), Segment(q, c + new Vector2(-22f, 0f), c + new Vector2(-2f, 20f), 14f)),
            Segment(q, c + new Vector2(-22f, 0f), c + new Vector2(-2f, -20f), 14f));

    /// <summary>
    /// BackArrow with its x offsets negated; change both together to keep the pair symmetrical.
    /// </summary>
    private static float NextArrow(Vector2 q, Vector2 c) =>
        Union(Union(Segment(q, c + new Vector2(22f, 0f), c + new Vector2(-24f, 0f), 14f), Segment(q, c + new Vector2(22f, 0f), c + new Vector2(2f, 20f), 14f)),
            Segment(q, c + new Vector2(22f, 0f), c + new Vector2(2f, -20f), 14f));

    /// <summary>
    /// The corners run from x = -14 to 26, which puts the centroid within a pixel of c, so the
    /// triangle looks centred.
    /// </summary>
    private static float PlayTriangle(Vector2 q, Vector2 c)
    {
        ReadOnlySpan<Vector2> tri = [c + new Vector2(-14f, -24f), c + new Vector2(-14f, 24f), c + new Vector2(26f, 0f)];
        return Polygon(q, tri) - 4f;
    }

    private static float Gear(Vector2 q, Vector2 c)
    {
        var d = q - c;
        var angle = MathF.Atan2(d.Y, d.X);
        // The cosine of eight times the angle peaks eight times per turn, one peak per tooth.
        // Scaling and clamping flatten the wave: the radius is 33 where the cosine is above about
        // 0.43 and 25 where it is below 0.1.
        var teeth = 25f + 8f * Math.Clamp((MathF.Cos(angle * 8f) - 0.1f) * 3f, 0f, 1f);
        var body = Vector2.Distance(q, c) - teeth;
        return Subtract(body, Circle(q, c, 11f));
    }

    private static float Replay(Vector2 q, Vector2 c)
    {
        var d = q - c;
        var angle = MathF.Atan2(d.Y, d.X);
        var arc = Ring(q, c, 22f, 11f);
        // Leave a gap at the upper right, where the arrow head sits.
        var gap = angle > 0.15f && angle < 1.35f ? 100f : arc;
        ReadOnlySpan<Vector2> head = [c + new Vector2(10f, 32f), c + new Vector2(34f, 26f), c + new Vector2(22f, 6f)];
        // The 100 used in the gap is far beyond the distance at which Fill skips a pixel, and
        // Union takes the smaller value, so only the arrow head is painted there.
        return Union(gap, Polygon(q, head) - 2f);
    }

    private static float House(Vector2 q, Vector2 c)
    {
        ReadOnlySpan<Vector2> roof = [c + new Vector2(-30f, 2f), c + new Vector2(0f, 28f), c + new Vector2(30f, 2f)];
        var body = RoundedBox(q, c + new Vector2(0f, -12f), new Vector2(20f, 16f), 3f);
        // The door is cut after roof and walls are joined. Its box ends at c.Y - 28, level with
        // the walls, so the opening reaches the ground.
        return Subtract(Union(Polygon(q, roof) - 2f, body), RoundedBox(q, c + new Vector2(0f, -18f), new Vector2(6f, 10f), 2f));
    }

    private static float Bag(Vector2 q, Vector2 c)
    {
        var body = RoundedBox(q, c - new Vector2(0f, 8f), new Vector2(25f, 20f), 6f);
        // Only the ring's upper half is kept, starting at c.Y + 12, exactly the top edge of the
        // body.
        var handle = Intersect(Ring(q, c + new Vector2(0f, 12f), 13f, 6f), c.Y + 12f - q.Y);
        return Union(body, handle);
    }

    private static float Note(Vector2 q, Vector2 c)
    {
        var head = Circle(q, c + new Vector2(-10f, -16f), 11f);
        var stem = Segment(q, c + new Vector2(0f, -16f), c + new Vector2(0f, 26f), 7f);
        // Starts at the stem's upper end with the same thickness, so the two strokes join
        // smoothly.
        var flag = Segment(q, c + new Vector2(0f, 26f), c + new Vector2(16f, 14f), 7f);
        return Union(Union(head, stem), flag);
    }

    private static float Speaker(Vector2 q, Vector2 c)
    {
        ReadOnlySpan<Vector2> cone = [c + new Vector2(-24f, -9f), c + new Vector2(-24f, 9f), c + new Vector2(-12f, 9f), c + new Vector2(2f, 22f), c + new Vector2(2f, -22f), c + new Vector2(-12f, -9f)];
        var d = q - c;
        // Negative within 0.8 radians (about 46 degrees) of straight right, measured from the
        // centre of the waves. The factor 20 turns radians into rough pixels at these radii, so
        // the cut ends are smoothed like other edges. Straight up gives (1.57 - 0.8) * 20, about
        // 15, which is outside.
        var spread = (MathF.Abs(MathF.Atan2(d.Y, d.X - 2f)) - 0.8f) * 20f;
        var wave = Intersect(Ring(q, c + new Vector2(2f, 0f), 17f, 6f), spread);
        var wave2 = Intersect(Ring(q, c + new Vector2(2f, 0f), 29f, 6f), spread);
        return Union(Union(Polygon(q, cone), wave), wave2);
    }
}
