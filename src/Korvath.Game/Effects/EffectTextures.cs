/*
 * Builds the overlay images of the screen effects in code instead of reading image files.
 * RegisterAll gives the engine's texture store a name and a drawing function for each one, and the
 * effects ask for them by that name when they start. The random drawings take a fixed seed, so a
 * given seed and size repeat the same pattern. Each function fills the pixels first and calls
 * Apply last, before handing the texture over.
 */
using Korvath.Engine;
using Korvath.Engine.Rendering;
using Korvath.Engine.Shared;

namespace Korvath.Effects;

/// <summary>Draws the effects' overlay textures at start and registers them under the names the effects load.</summary>
public static class EffectTextures
{
    public static void RegisterAll(GameEngine engine)
    {
        // The name must equal the string the effect passes to Load, as AtRain and BrokenGlass do
        // in LoadTextures. The last number of each random drawing is its seed; another seed gives
        // another pattern.
        engine.Textures.Register("AtRain", () => Streaks("AtRain", 128, 256, 11));
        engine.Textures.Register("BrokenGlass", () => Cracks(512, 23));
        engine.Textures.Register("FXRain01", () => Droplets("FXRain01", 256, 140, 0.004f, 0.018f, 5));
        engine.Textures.Register("FXRain02", Drop);
        engine.Textures.Register("Myst", () => Noise("Myst", 128, 7));
        engine.Textures.Register("Snow", () => Flakes(256, 31));
    }

    /// <summary>Vertical rain streaks, bright in the red channel, tiling in both directions.</summary>
    internal static Texture2D Streaks(string name, int w, int h, int seed)
    {
        var t = new Texture2D(name, w, h);
        var random = new Random(seed);
        var column = new float[w * h];
        for (var s = 0; s < 70; s++)
        {
            var x = random.Next(w);
            var y0 = random.Next(h);
            var length = 10 + random.Next(40);
            var strength = 0.3f + (float)random.NextDouble() * 0.7f;
            for (var k = 0; k < length; k++)
            {
                // Half a sine wave fades the streak in and out: at length 20 it is 0 at k = 0 and
                // 1 at k = 10.
                var fade = MathF.Sin(MathF.PI * k / length);
                // Running off the bottom continues at the top, which makes the tile seamless;
                // streaks are one pixel wide, so x needs no wrap.
                var y = (y0 + k) % h;
                // Taking the maximum where streaks overlap keeps the brighter one and holds the
                // value at or below 1, which a sum would not.
                column[y * w + x] = MathF.Max(column[y * w + x], strength * fade);
            }
        }

        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var v = column[y * w + x];
                t.SetPixel(x, y, new Color(v, v, v, v));
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>Cracks radiating from impact points: the four channels hold small, medium, high and big breakage.</summary>
    internal static Texture2D Cracks(int size, int seed)
    {
        var t = new Texture2D("BrokenGlass", size, size);
        var random = new Random(seed);
        var channels = new float[4][];
        // Rays per channel, from small to big breakage; the array needs one entry for each of the
        // four channels.
        int[] lines = [8, 14, 22, 30];
        for (var c = 0; c < 4; c++)
        {
            channels[c] = new float[size * size];
            var cx = size * (0.35f + (float)random.NextDouble() * 0.3f);
            var cy = size * (0.35f + (float)random.NextDouble() * 0.3f);
            for (var l = 0; l < lines[c]; l++)
            {
                var angle = (float)(random.NextDouble() * MathF.Tau);
                float x = cx, y = cy;
                // A ray runs for 25 to 85 percent of the size in one-pixel steps, so 128 to 435
                // steps at size 512.
                var steps = (int)(size * (0.25f + random.NextDouble() * 0.6f));
                for (var s = 0; s < steps; s++)
                {
                    // Each step turns by at most 0.125 radians either way, and the turns add up,
                    // which bends the ray into a jagged crack.
                    angle += (float)(random.NextDouble() - 0.5) * 0.25f;
                    x += MathF.Cos(angle);
                    y += MathF.Sin(angle);
                    // Ends the ray at the border; this also keeps the index computed below inside
                    // the channel array.
                    if (x < 0 || y < 0 || x >= size || y >= size)
                    {
                        break;
                    }

                    channels[c][(int)y * size + (int)x] = 1f;
                }
            }

            // Rings around the impact tie the rays together.
            for (var ring = 1; ring <= c + 1; ring++)
            {
                var r = size * 0.06f * ring;
                // An angle step of 0.5 / r moves about half a pixel along the circle, small enough
                // to leave no gaps at any radius.
                for (var a = 0f; a < MathF.Tau; a += 0.5f / r)
                {
                    // The sine term varies the horizontal radius between 0.7 and 1.1 of r, so the
                    // ring looks uneven rather than round.
                    var x = (int)(cx + MathF.Cos(a) * r * (0.9f + 0.2f * MathF.Sin(a * 5)));
                    var y = (int)(cy + MathF.Sin(a) * r);
                    if (x >= 0 && y >= 0 && x < size && y < size)
                    {
                        channels[c][y * size + x] = 1f;
                    }
                }
            }
        }

        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var i = y * size + x;
                t.SetPixel(x, y, new Color(channels[0][i], channels[1][i], channels[2][i], channels[3][i]));
            }
        }

        // The cracks are not drawn to tile, so the edges must not repeat.
        t.WrapMode = TextureWrapMode.Clamp;
        t.Apply();
        return t;
    }

    /// <summary>Scattered round droplets: red and green hold the refraction offset, alpha the coverage.</summary>
    internal static Texture2D Droplets(string name, int size, int count, float minRadius, float maxRadius, int seed)
    {
        var t = new Texture2D(name, size, size);
        var random = new Random(seed);
        // Pixels holds four bytes per pixel. Red and green start at 128, the middle value that
        // stands for no offset, matching 0.5 + dx * 0.5 at a droplet's centre.
        for (var i = 0; i < t.Pixels.Length; i += 4)
        {
            t.Pixels[i] = 128;
            t.Pixels[i + 1] = 128;
        }

        for (var d = 0; d < count; d++)
        {
            var cx = (float)random.NextDouble() * size;
            var cy = (float)random.NextDouble() * size;
            // At size 256 with radii 0.004 to 0.018 this gives about 1.5 to 6.9 pixels.
            var r = (minRadius + (float)random.NextDouble() * (maxRadius - minRadius)) * size * 1.5f;
            for (var y = (int)(cy - r) - 1; y <= cy + r + 1; y++)
            {
                for (var x = (int)(cx - r) - 1; x <= cx + r + 1; x++)
                {
                    var dx = (x - cx) / r;
                    var dy = (y - cy) / r;
                    var q = dx * dx + dy * dy;
                    if (q > 1f)
                    {
                        continue;
                    }

                    // The remainder of a negative number is negative in C#, hence the added size:
                    // -3 becomes 253 at size 256. Droplets crossing an edge continue on the
                    // opposite side.
                    var px = ((x % size) + size) % size;
                    var py = ((y % size) + size) % size;
                    t.SetPixel(px, py, new Color(0.5f + dx * 0.5f, 0.5f + dy * 0.5f, 1f - q, 1f));
                }
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>
    /// One droplet filling the whole tile, with the same offset encoding as Droplets but a softened
    /// rim.
    /// </summary>
    private static Texture2D Drop()
    {
        const int size = 128;
        var t = new Texture2D("FXRain02", size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Samples at pixel centres, so the range is symmetric: x = 0 gives about -0.992
                // and x = 127 about 0.992.
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var q = dx * dx + dy * dy;
                // Coverage stays full until q reaches 5/6, about 0.91 of the radius, then falls to
                // 0 at the rim.
                var a = Math.Clamp((1f - q) * 6f, 0f, 1f);
                t.SetPixel(x, y, new Color(0.5f + dx * 0.5f, 0.5f + dy * 0.5f, 1f - Math.Min(1f, q), a));
            }
        }

        t.WrapMode = TextureWrapMode.Clamp;
        t.Apply();
        return t;
    }

    /// <summary>Smooth tiling value noise (several octaves), for mist.</summary>
    internal static Texture2D Noise(string name, int size, int seed)
    {
        var t = new Texture2D(name, size, size);
        var random = new Random(seed);
        // Sixteen cells a side is what the finest octave needs (2 << 3); more octaves would need a
        // larger grid and a matching row stride in At.
        var grid = new float[16 * 16];
        for (var i = 0; i < grid.Length; i++)
        {
            grid[i] = (float)random.NextDouble();
        }

        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var v = 0f;
                // The amplitudes 0.5, 0.25, 0.125 and 0.0625 add up to 0.9375, so v stays below 1
                // without clamping.
                var amplitude = 0.5f;
                for (var octave = 0; octave < 4; octave++)
                {
                    var cells = 2 << octave;
                    v += amplitude * Sample(grid, x / (float)size * cells, y / (float)size * cells, cells);
                    amplitude *= 0.5f;
                }

                t.SetPixel(x, y, new Color(v, v, v, 1f));
            }
        }

        t.Apply();
        return t;

        static float Sample(float[] g, float x, float y, int cells)
        {
            var x0 = (int)x;
            var y0 = (int)y;
            var fx = x - x0;
            var fy = y - y0;
            // Eases the fraction so that the slope is zero at grid points, which hides the cell
            // borders.
            fx = fx * fx * (3 - 2 * fx);
            fy = fy * fy * (3 - 2 * fy);
            // Wrapping by the octave's cell count makes the noise tile: with 2 cells, x = 127 of
            // 128 lies between columns 1 and 2, and column 2 reads column 0 again. Coarse octaves
            // use only a corner of the grid.
            float At(int i, int j) => g[(j % cells) * 16 + (i % cells)];
            var a = At(x0, y0) + (At(x0 + 1, y0) - At(x0, y0)) * fx;
            var b = At(x0, y0 + 1) + (At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * fx;
            return a + (b - a) * fy;
        }
    }

    /// <summary>Soft snow flakes of a few sizes on a transparent tile.</summary>
    internal static Texture2D Flakes(int size, int seed)
    {
        var t = new Texture2D("Snow", size, size);
        var random = new Random(seed);
        for (var f = 0; f < 90; f++)
        {
            var cx = (float)random.NextDouble() * size;
            var cy = (float)random.NextDouble() * size;
            var r = 1.2f + (float)random.NextDouble() * 2.8f;
            // The extra pixel on each side makes up for the cast's truncation; the distance test
            // below drops what lies outside the flake.
            for (var y = (int)(cy - r) - 1; y <= cy + r + 1; y++)
            {
                for (var x = (int)(cx - r) - 1; x <= cx + r + 1; x++)
                {
                    var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r;
                    if (d >= 1f)
                    {
                        continue;
                    }

                    var px = ((x % size) + size) % size;
                    var py = ((y % size) + size) % size;
                    // Keeps the higher alpha where flakes overlap, so a later flake's soft edge
                    // can't cut into an earlier one. Halfway out, at d = 0.5, a flake's alpha is
                    // 0.75.
                    var v = MathF.Max(t.GetPixel(px, py).A, 1f - d * d);
                    t.SetPixel(px, py, new Color(1, 1, 1, v));
                }
            }
        }

        t.Apply();
        return t;
    }
}
