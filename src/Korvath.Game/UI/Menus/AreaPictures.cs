using Korvath.Engine;
using Korvath.Engine.Rendering;
using Korvath.Engine.Shared;
using Korvath.Engine.UI;

namespace Korvath.UI.Menus;

/// <summary>
/// The level areas' background pictures, painted by code: a sky over layered hills, each area in its own season
/// (garden meadow, rainy harbour at dusk, snow, ember), with rounded corners. Pure pixel work; any thread.
/// </summary>
public static class AreaPictures
{
    public const int Width = 500;
    public const int Height = 440;
    public const int CornerRadius = 34;

    /// <summary>The sprite names, in area order.</summary>
    public static readonly string[] Names = ["area_meadow", "area_harbour", "area_snow", "area_ember"];

    private readonly record struct Palette(Color SkyTop, Color SkyBottom, Color Far, Color Near, Color Sun, Color Speck);

    private static readonly Palette[] Palettes =
    [
        new(Hex(0x7FD3F7), Hex(0xD9F4FF), Hex(0x79C46A), Hex(0x4E9E43), Hex(0xFFF4B0), Hex(0x2F7A35)),
        new(Hex(0x3E5675), Hex(0xA9B8CC), Hex(0x52708F), Hex(0x2F4660), Hex(0xE8D6A8), Hex(0xCFE3F5)),
        new(Hex(0x8DB8E8), Hex(0xE4F0FF), Hex(0xC9DDF2), Hex(0xF4F8FF), Hex(0xFFFFFF), Hex(0x7D9CC4)),
        new(Hex(0x3B1F4A), Hex(0xC2474A), Hex(0x5A2E4E), Hex(0x2E1A2F), Hex(0xFFB347), Hex(0xFF7A3D)),
    ];

    /// <summary>Registers the four pictures under <see cref="Names"/> with <paramref name="engine"/>'s sprites (painted at first draw).</summary>
    public static void Register(GameEngine engine)
    {
        for (var i = 0; i < Names.Length; i++)
        {
            var index = i;
            engine.UI.Sprites.Add(new Sprite(Names[i], Width, Height, t => Paint(t, index)));
        }
    }

    /// <summary>Paints area <paramref name="index"/> (0 to 3; others repeat) into <paramref name="t"/>.</summary>
    public static void Paint(Texture2D t, int index)
    {
        var p = Palettes[((index % Palettes.Length) + Palettes.Length) % Palettes.Length];
        var w = t.Width;
        var h = t.Height;
        var seed = index * 1.7f;
        for (var y = 0; y < h; y++)
        {
            var v = y / (float)(h - 1); // 0 at the bottom
            for (var x = 0; x < w; x++)
            {
                var u = x / (float)(w - 1);
                var c = Color.Lerp(p.SkyBottom, p.SkyTop, Smooth(v));

                // A soft sun in the upper right.
                var sd = Dist(u * w, v * h, w * 0.78f, h * 0.78f);
                c = Color.Lerp(c, p.Sun, Math.Clamp(1f - (sd - 34f) / 40f, 0f, 1f) * 0.9f);

                var far = 0.48f + 0.08f * MathF.Sin(u * 7.1f + seed) + 0.04f * MathF.Sin(u * 17.3f + seed * 2f);
                c = Over(c, p.Far, Edge(far - v, h));
                var near = 0.27f + 0.07f * MathF.Sin(u * 4.3f + seed * 3f + 1f) + 0.025f * MathF.Sin(u * 23f + seed);
                c = Over(c, p.Near, Edge(near - v, h));

                // Small round specks on the near hills: flowers, rain glints, snow crust or embers, one in some cells.
                if (v < near - 0.03f)
                {
                    const int cell = 18;
                    var (gx, gy) = (x / cell, y / cell);
                    if (Hash(gx, gy, index) > 0.55f)
                    {
                        var sx = gx * cell + 4 + Hash(gx, gy, index + 7) * (cell - 8);
                        var sy = gy * cell + 4 + Hash(gx, gy, index + 13) * (cell - 8);
                        var dot = Math.Clamp(2.8f - Dist(x, y, sx, sy), 0f, 1f);
                        c = Color.Lerp(c, p.Speck, dot * 0.8f);
                    }
                }

                c = new Color(c.R, c.G, c.B, Corner(x, y, w, h));
                t.SetPixel(x, y, c);
            }
        }
    }

    private static float Smooth(float v) => v * v * (3f - 2f * v);

    private static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    // Coverage of a hill edge, a pixel wide, for smooth ridges.
    private static float Edge(float above, int h) => Math.Clamp(above * h + 0.5f, 0f, 1f);

    private static Color Over(Color under, Color over, float a) => Color.Lerp(under, over, a);

    private static float Corner(int x, int y, int w, int h)
    {
        var r = CornerRadius;
        var cx = x < r ? r : x >= w - r ? w - r - 1 : x;
        var cy = y < r ? r : y >= h - r ? h - r - 1 : y;
        var d = Dist(x, y, cx, cy);
        return Math.Clamp(r - d + 0.5f, 0f, 1f);
    }

    private static float Hash(int x, int y, int s)
    {
        var n = (uint)(x * 374761393 + y * 668265263 + s * 2147483647);
        n = (n ^ (n >> 13)) * 1274126177u;
        return (n ^ (n >> 16)) / (float)uint.MaxValue;
    }

    private static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
}
