using System.Numerics;
using Korvath.Engine.Rendering;
using Xunit;

namespace Korvath.Engine.Tests.Rendering;

public sealed class MeshBuilderTests
{
    [Theory]
    [InlineData(PrimitiveShape.Box, 1f, 1f, 1f)]
    [InlineData(PrimitiveShape.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveShape.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveShape.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveShape.Plane, 10f, 0f, 10f)]
    public void Primitives_HaveTheirDocumentedSize_AndFaceOutwards(PrimitiveShape shape, float x, float y, float z)
    {
        using var mesh = MeshBuilder.Build(shape);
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
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.LengthSquared() > 0, $"triangle {t / 3} of the {shape} is degenerate");
            // Every shape is convex around its centre (the plane faces up), so counter-clockwise faces point away from it.
            var outward = shape == PrimitiveShape.Plane ? Vector3.UnitY : (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, outward) > 0, $"triangle {t / 3} of the {shape} faces inwards");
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
            Assert.Equal(0.5f, Vector3.Distance(v, core), 3);
            Assert.Equal(0f, Vector3.Distance(Vector3.Normalize(v - core), mesh.Normals[i]), 3);
        }
    }

    [Fact]
    public void WorldBounds_FollowRotationAndScale()
    {
        var box = new Bounds(Vector3.Zero, new Vector3(1, 0.5f, 0.5f));
        var m = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(3, 0, 0);
        var world = box.Transformed(m);
        Assert.Equal(new Vector3(3, 0, 0), world.Center);
        Assert.Equal(1f, world.Extents.X, 4);
        Assert.Equal(1f, world.Extents.Y, 4);
        Assert.Equal(2f, world.Extents.Z, 4);
    }
}
