/*
 * Checks the thresholds and signs of the Vec3 helpers: when Normalize gives up and returns zero,
 * when AreEqual treats two points as one, and how Reflect turns a direction at a normal.
 */
using System.Numerics;
using Korvath.Engine.Shared;
using Xunit;

namespace Korvath.Engine.Tests.Shared;

public class Vec3Tests
{
    [Theory]
    [InlineData(3f, 0f, 4f, 0.6f, 0f, 0.8f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0.000009f, 0f, 0f, 0f, 0f, 0f)] // below the threshold: zero, not a unit vector
    [InlineData(0.00002f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, -1e-6f, 1e-6f, 0f, 0f, 0f)]
    public void Normalize_GivesUnitVectorOrZeroBelowThreshold(float x, float y, float z, float ex, float ey, float ez)
    {
        var n = Vec3.Normalize(new Vector3(x, y, z));

        Assert.Equal(ex, n.X, 5);
        Assert.Equal(ey, n.Y, 5);
        Assert.Equal(ez, n.Z, 5);
        // Dividing a zero vector by its length would give 0/0, which is NaN.
        Assert.False(float.IsNaN(n.X));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.000009f, true)]  // squared 8.1e-11 < 1e-10
    [InlineData(0.000011f, false)] // squared 1.21e-10
    [InlineData(1f, false)]
    public void AreEqual_UsesSquaredDifferenceBelow1e10(float offset, bool equal)
    {
        // Near 5 a float moves in steps of about 4.8e-7, so the offsets are rounded when added,
        // but they stay on their side of 1e-5.
        var a = new Vector3(5f, -2f, 1f);

        Assert.Equal(equal, Vec3.AreEqual(a, a + new Vector3(offset, 0f, 0f)));
        // Swaps the arguments and uses another axis: the order must not matter.
        Assert.Equal(equal, Vec3.AreEqual(a + new Vector3(0f, 0f, offset), a));
    }

    [Fact]
    public void Reflect_MirrorsDirectionAtNormal()
    {
        // d - 2(d·n)n: the dot product is -1, so 2 is added to z and -1 becomes 1.
        Assert.Equal(new Vector3(1f, 0f, 1f), Vec3.Reflect(new Vector3(1f, 0f, -1f), Vector3.UnitZ));
        Assert.Equal(new Vector3(-1f, 0f, 0f), Vec3.Reflect(Vector3.UnitX, -Vector3.UnitX));
        // A direction along the surface is unchanged.
        Assert.Equal(Vector3.UnitX, Vec3.Reflect(Vector3.UnitX, Vector3.UnitZ));
    }
}
