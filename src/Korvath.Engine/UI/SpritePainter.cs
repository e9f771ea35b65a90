using System.Numerics;
using Korvath.Engine.Rendering;
using Korvath.Engine.Shared;

namespace Korvath.Engine.UI;

/// <summary>
/// Paints sprites from shapes given as signed distances (negative inside, in pixels), with one pixel of smoothing at
/// every edge, layer over layer. Coordinates are pixels from the bottom-left corner; pixel centres at +0.5.
/// Transparent pixels take the colour of the first shape over them, so filtering never darkens an edge.
/// </summary>
public sealed class SpritePainter
{
    private readonly float[] _rgba;

    public SpritePainter(int width, int height)
    {
        Width = width;
        Height = height;
        _rgba = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public Vector2 Center => new(Width * 0.5f, Height * 0.5f);

    /// <summary>Lays a shape of one colour over the picture.</summary>
    public void Fill(Func<Vector2, float> distance, Color color) => Fill(distance, _ => color);

    /// <summary>Lays a shape over the picture, coloured per pixel.</summary>
    public void Fill(Func<Vector2, float> distance, Func<Vector2, Color> color)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = distance(p);
                if (d > 1.5f)
                {
                    continue;
                }

                var coverage = Math.Clamp(0.5f - d, 0f, 1f);
                var c = color(p);
                Over(x, y, c, coverage * c.A);
            }
        }
    }

    /// <summary>A soft shadow of a shape: the shape blurred by <paramref name="softness"/> pixels.</summary>
    public void Shadow(Func<Vector2, float> distance, Color color, float softness)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var d = distance(new Vector2(x + 0.5f, y + 0.5f));
                var t = Math.Clamp(1f - (d + softness * 0.25f) / softness, 0f, 1f);
                if (t > 0f)
                {
                    Over(x, y, color, t * t * color.A);
                }
            }
        }
    }

    /// <summary>Writes the picture into <paramref name="texture"/> (same size).</summary>
    public void WriteTo(Texture2D texture)
    {
        var pixels = texture.Pixels;
        for (var i = 0; i < _rgba.Length; i++)
        {
            pixels[i] = (byte)Math.Clamp(MathF.Round(_rgba[i] * 255f), 0f, 255f);
        }
    }

    private void Over(int x, int y, Color c, float a)
    {
        var i = (y * Width + x) * 4;
        var dstA = _rgba[i + 3];
        if (dstA <= 0f)
        {
            _rgba[i] = c.R;
            _rgba[i + 1] = c.G;
            _rgba[i + 2] = c.B;
            _rgba[i + 3] = a;
            return;
        }

        if (a <= 0f)
        {
            return;
        }

        var outA = a + dstA * (1f - a);
        _rgba[i] = (c.R * a + _rgba[i] * dstA * (1f - a)) / outA;
        _rgba[i + 1] = (c.G * a + _rgba[i + 1] * dstA * (1f - a)) / outA;
        _rgba[i + 2] = (c.B * a + _rgba[i + 2] * dstA * (1f - a)) / outA;
        _rgba[i + 3] = outA;
    }

    // ---- shapes (signed distances in pixels) ----

    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    public static float Ring(Vector2 p, Vector2 centre, float radius, float thickness) =>
        MathF.Abs(Vector2.Distance(p, centre) - radius) - thickness * 0.5f;

    /// <summary>A box of half size <paramref name="half"/> with corners rounded by <paramref name="radius"/>.</summary>
    public static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>A line from <paramref name="a"/> to <paramref name="b"/> with round ends, <paramref name="thickness"/> wide.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float thickness)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Math.Max(1e-6f, Vector2.Dot(ba, ba)), 0f, 1f);
        return (pa - ba * h).Length() - thickness * 0.5f;
    }

    /// <summary>A convex or star-shaped polygon (points in order); exact outside and inside.</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }

        return s * MathF.Sqrt(d);
    }

    /// <summary>The corners of a five-pointed star, first point straight up.</summary>
    public static Vector2[] StarPoints(Vector2 centre, float outer, float inner)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var angle = MathF.PI / 2f + i * MathF.PI / 5f;
            var r = i % 2 == 0 ? outer : inner;
            points[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }

        return points;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);

    public static float Subtract(float a, float cut) => MathF.Max(a, -cut);

    public static float Intersect(float a, float b) => MathF.Max(a, b);

    /// <summary>A vertical gradient from <paramref name="bottom"/> at y = <paramref name="y0"/> to <paramref name="top"/> at y = <paramref name="y1"/>.</summary>
    public static Func<Vector2, Color> Vertical(Color bottom, Color top, float y0, float y1) =>
        p => Color.Lerp(bottom, top, Math.Clamp((p.Y - y0) / Math.Max(1e-3f, y1 - y0), 0f, 1f));
}
