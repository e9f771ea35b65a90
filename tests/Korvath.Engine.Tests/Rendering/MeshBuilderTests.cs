/*
 * Checks mesh geometry, transformed bounds and the choice of segment count with plain arithmetic,
 * without a test host. The primitive and capsule tests build a mesh, read back its vertices,
 * indices and normals, and dispose it at the end of the test. The segment test recomputes the
 * outline error on its own, so it judges the result by the half-pixel rule as well as by the
 * expected number.
 */
using System.Numerics;
using Korvath.Engine.Rendering;
using Xunit;

namespace Korvath.Engine.Tests.Rendering;

public sealed class MeshBuilderTests
{
    [Theory]
    [InlineData(PrimitiveShape.Box, 1f, 1f, 1f, 24)]
    [InlineData(PrimitiveShape.Sphere, 1f, 1f, 1f, 24)]
    [InlineData(PrimitiveShape.Cylinder, 1f, 2f, 1f, 24)]
    [InlineData(PrimitiveShape.Capsule, 1f, 2f, 1f, 24)]
    [InlineData(PrimitiveShape.Plane, 10f, 0f, 10f, 24)]
    // The fewest segments a small part is built with.
    [InlineData(PrimitiveShape.Sphere, 1f, 1f, 1f, 8)]
    [InlineData(PrimitiveShape.Cylinder, 1f, 2f, 1f, 8)]
    [InlineData(PrimitiveShape.Capsule, 1f, 2f, 1f, 8)]
    [InlineData(PrimitiveShape.Capsule, 1f, 2f, 1f, 12)]
    public void Primitives_HaveTheirDocumentedSize_AndFaceOutwards(PrimitiveShape shape, float x, float y, float z, int segments)
    {
        using var mesh = MeshBuilder.Build(shape, segments);
        var size = mesh.LocalBounds.Size;
        Assert.Equal(x, size.X, 3);
        Assert.Equal(y, size.Y, 3);
        Assert.Equal(z, size.Z, 3);
        Assert.Equal(Vector3.Zero, mesh.LocalBounds.Center);

        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            var b = mesh.Vertices[mesh.Indices[t + 1]];
            var c = mesh.Vertices[mesh.Indices[t + 2]];
            // The cross product is twice the triangle's area along its counter-clockwise normal,
            // so one vector serves three checks: zero length means degenerate, and its sign
            // against two directions gives the winding.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.LengthSquared() > 0, $"triangle {t / 3} of the {shape} is degenerate");
            // Every shape is convex around its centre (the plane faces up), so counter-clockwise faces point away from it.
            var outward = shape == PrimitiveShape.Plane ? Vector3.UnitY : (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, outward) > 0, $"triangle {t / 3} of the {shape} faces inwards");
            // Only the normal of the triangle's first corner is compared, and a positive dot is
            // enough, since smooth normals tilt away from the flat face.
            Assert.True(Vector3.Dot(face, mesh.Normals[mesh.Indices[t]]) > 0, $"triangle {t / 3} of the {shape} disagrees with its normals");
        }
    }

    [Fact]
    public void Capsule_IsRoundAtBothEnds_AndStraightBetween()
    {
        using var mesh = MeshBuilder.Capsule(0.5f, 2f, 16, 6);
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            var v = mesh.Vertices[i];
            // Distance from the capsule's core segment (y from -0.5 to 0.5) is the radius everywhere: no seam, no stretch.
            var core = new Vector3(0, Math.Clamp(v.Y, -0.5f, 0.5f), 0);
            // With radius 0.5 and height 2, the top vertex at y = 1 clamps to a core point at 0.5
            // and lies 0.5 away; a side vertex at y = 0.2 is measured straight outwards from the
            // axis.
            Assert.Equal(0.5f, Vector3.Distance(v, core), 3);
            Assert.Equal(0f, Vector3.Distance(Vector3.Normalize(v - core), mesh.Normals[i]), 3);
        }
    }

    [Fact]
    public void WorldBounds_FollowRotationAndScale()
    {
        var box = new Bounds(Vector3.Zero, new Vector3(1, 0.5f, 0.5f));
        // System.Numerics applies the left factor first: extents (1, 0.5, 0.5) scale to (2, 1, 1),
        // the quarter turn swaps X and Z to give (1, 1, 2), and the move shifts only the centre.
        var m = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(3, 0, 0);
        var world = box.Transformed(m);
        Assert.Equal(new Vector3(3, 0, 0), world.Center);
        Assert.Equal(1f, world.Extents.X, 4);
        Assert.Equal(1f, world.Extents.Y, 4);
        Assert.Equal(2f, world.Extents.Z, 4);
    }

    [Theory]
    // Radius in world units, pixels per unit, segments.
    [InlineData(0.02f, 42f, 8)]
    [InlineData(0.05f, 100f, 8)]
    [InlineData(0.26f, 42f, 12)]
    [InlineData(0.25f, 100f, 16)]
    [InlineData(0.26f, 200f, 24)]
    [InlineData(3f, 100f, 24)]
    [InlineData(0f, 100f, 8)]
    [InlineData(float.NaN, 100f, 8)]
    public void SegmentsFor_AreTheFewestThatKeepTheOutlineWithinHalfAPixel(float radius, float pixelsPerUnit, int expected)
    {
        var segments = MeshBuilder.SegmentsFor(radius, pixelsPerUnit);
        Assert.Equal(expected, segments);

        // How far the middle of a facet lies inside the true circle, in pixels.
        static float Error(float r, float n) => r * (1f - MathF.Cos(MathF.PI / n));
        var pixels = radius * pixelsPerUnit;
        // At the segment cap the error may exceed half a pixel: 300 px with 24 segments strays
        // about 2.6 px. NaN has no error to measure.
        if (segments < MeshBuilder.FullSegments && float.IsFinite(pixels))
        {
            Assert.True(Error(pixels, segments) <= 0.5f, $"{segments} segments stray {Error(pixels, segments)} px");
        }

        // Four fewer segments must be too coarse. For 0.26 at 42 px per unit, or 10.92 px, 8
        // segments stray 0.83 px and 12 stray 0.37 px.
        if (segments > MeshBuilder.FewestSegments && float.IsFinite(pixels))
        {
            Assert.True(Error(pixels, segments - 4) > 0.5f, $"{segments - 4} segments would have done");
        }
    }
}
