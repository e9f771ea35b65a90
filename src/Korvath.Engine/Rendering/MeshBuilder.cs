using System.Numerics;

namespace Korvath.Engine.Rendering;

/// <summary>Builds the primitive meshes. Any thread; each call makes a new mesh.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<ushort> _indices = [];

    /// <summary>The segments around a round primitive built at full detail.</summary>
    public const int FullSegments = 24;

    /// <summary>The fewest segments a round primitive is built with (a sphere of 8 around and 4 down).</summary>
    public const int FewestSegments = 8;

    public static Mesh Build(PrimitiveShape shape, int segments = FullSegments) => shape switch
    {
        PrimitiveShape.Box => Box(Vector3.One),
        PrimitiveShape.Sphere => Sphere(0.5f, segments, segments / 2),
        PrimitiveShape.Cylinder => Cylinder(0.5f, 2f, segments),
        PrimitiveShape.Capsule => Capsule(0.5f, 2f, segments, segments / 4),
        PrimitiveShape.Plane => Plane(10f, 10f),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, null),
    };

    /// <summary>
    /// The fewest segments (a multiple of 4, from <see cref="FewestSegments"/> to <see cref="FullSegments"/>) for which
    /// a round outline of <paramref name="radius"/> world units, seen at <paramref name="pixelsPerUnit"/>, strays from
    /// the true circle by at most <paramref name="tolerance"/> pixels: a chord of a circle of radius r spanning the
    /// angle 2π/n lies r(1 − cos(π/n)) inside it at its middle.
    /// </summary>
    public static int SegmentsFor(float radius, float pixelsPerUnit, float tolerance = 0.5f)
    {
        var pixels = radius * pixelsPerUnit;
        if (!(pixels > tolerance))
        {
            return FewestSegments;
        }

        var n = MathF.PI / MathF.Acos(1f - tolerance / pixels);
        if (!(n < FullSegments))
        {
            return FullSegments;
        }

        var segments = (int)MathF.Ceiling(n / 4f) * 4;
        return Math.Clamp(segments, FewestSegments, FullSegments);
    }

    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes spanning the face, chosen so that u × v = n keeps the winding outward.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            var c = n * h;
            var hu = u * h;
            var hv = v * h;
            b.Quad(c - hu - hv, c + hu - hv, c + hu + hv, c - hu + hv, n);
        }

        return b.ToMesh("Box");
    }

    public static Mesh Plane(float width, float depth)
    {
        var b = new MeshBuilder();
        var x = width * 0.5f;
        var z = depth * 0.5f;
        b.Quad(new Vector3(-x, 0, -z), new Vector3(-x, 0, z), new Vector3(x, 0, z), new Vector3(x, 0, -z), Vector3.UnitY);
        return b.ToMesh("Plane");
    }

    public static Mesh Sphere(float radius, int slices, int stacks)
    {
        var b = new MeshBuilder();
        b.Lathe(stacks + 1, slices, i =>
        {
            var phi = MathF.PI * i / stacks;
            var n = new Vector2(MathF.Sin(phi), -MathF.Cos(phi));
            return (n * radius, n, i / (float)stacks);
        });
        return b.ToMesh("Sphere");
    }

    /// <summary>A capsule: two hemispheres joined by a cylinder, one smooth surface (no seam at the joins).</summary>
    public static Mesh Capsule(float radius, float height, int slices, int capStacks)
    {
        var b = new MeshBuilder();
        var half = Math.Max(0f, height * 0.5f - radius);
        var rows = (capStacks + 1) * 2;
        b.Lathe(rows, slices, i =>
        {
            var top = i > capStacks;
            var k = top ? i - capStacks - 1 : i;
            var phi = top ? MathF.PI * 0.5f + MathF.PI * 0.5f * k / capStacks : MathF.PI * 0.5f * k / capStacks;
            var n = new Vector2(MathF.Sin(phi), -MathF.Cos(phi));
            var p = n * radius + new Vector2(0, top ? half : -half);
            return (p, n, (p.Y + height * 0.5f) / height);
        });
        return b.ToMesh("Capsule");
    }

    public static Mesh Cylinder(float radius, float height, int slices)
    {
        var b = new MeshBuilder();
        var h = height * 0.5f;
        b.Lathe(2, slices, i => (new Vector2(radius, i == 0 ? -h : h), new Vector2(1, 0), i));
        foreach (var sign in stackalloc float[] { -1f, 1f })
        {
            var n = new Vector3(0, sign, 0);
            var center = b.Vertex(new Vector3(0, sign * h, 0), n, new Vector2(0.5f, 0.5f));
            var first = (ushort)b._vertices.Count;
            for (var s = 0; s <= slices; s++)
            {
                var a = MathF.Tau * s / slices;
                var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                b.Vertex(d * radius + n * h, n, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
            }

            for (var s = 0; s < slices; s++)
            {
                b.Triangle(center, (ushort)(first + s), (ushort)(first + s + 1), n);
            }
        }

        return b.ToMesh("Cylinder");
    }

    /// <summary>A surface of revolution around +Y from a profile of rows (radius, height), profile normal and v.</summary>
    private void Lathe(int rows, int slices, Func<int, (Vector2 Point, Vector2 Normal, float V)> profile)
    {
        var first = _vertices.Count;
        for (var i = 0; i < rows; i++)
        {
            var (p, pn, v) = profile(i);
            for (var s = 0; s <= slices; s++)
            {
                var a = MathF.Tau * s / slices;
                var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                var n = Vector3.Normalize(d * pn.X + new Vector3(0, pn.Y, 0));
                Vertex(d * p.X + new Vector3(0, p.Y, 0), n, new Vector2(s / (float)slices, v));
            }
        }

        var stride = slices + 1;
        for (var i = 0; i < rows - 1; i++)
        {
            for (var s = 0; s < slices; s++)
            {
                var a = (ushort)(first + i * stride + s);
                var b = (ushort)(a + 1);
                var c = (ushort)(a + stride);
                var d = (ushort)(c + 1);
                var outward = _normals[a] + _normals[b] + _normals[c] + _normals[d];
                // Rows that shrink to a pole give one degenerate triangle per quad; skip it.
                if (Vector3.DistanceSquared(_vertices[a], _vertices[b]) > 1e-12f)
                {
                    Triangle(a, b, c, outward);
                }

                if (Vector3.DistanceSquared(_vertices[c], _vertices[d]) > 1e-12f)
                {
                    Triangle(b, d, c, outward);
                }
            }
        }
    }

    private ushort Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        if (_vertices.Count >= ushort.MaxValue)
        {
            throw new InvalidOperationException("A mesh holds at most 65535 vertices.");
        }

        _vertices.Add(p);
        _normals.Add(n);
        _uv.Add(uv);
        return (ushort)(_vertices.Count - 1);
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
    {
        var ia = Vertex(a, n, new Vector2(0, 0));
        var ib = Vertex(b, n, new Vector2(1, 0));
        var ic = Vertex(c, n, new Vector2(1, 1));
        var id = Vertex(d, n, new Vector2(0, 1));
        Triangle(ia, ib, ic, n);
        Triangle(ia, ic, id, n);
    }

    /// <summary>Adds a triangle wound counter-clockwise around <paramref name="outward"/>, whatever order it was given in.</summary>
    private void Triangle(ushort a, ushort b, ushort c, Vector3 outward)
    {
        var cross = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
        if (Vector3.Dot(cross, outward) < 0)
        {
            (b, c) = (c, b);
        }

        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    private Mesh ToMesh(string name) => new(name, [.. _vertices], [.. _normals], [.. _uv], [.. _indices]);
}
