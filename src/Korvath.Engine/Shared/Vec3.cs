using System.Numerics;

namespace Korvath.Engine.Shared;

/// <summary>
/// The game's own vector rules over <see cref="Vector3"/>: a normalise that gives zero for tiny vectors instead of
/// NaN, an equality with a tolerance, and the reflection of a direction at a surface. Pure functions; any thread.
/// </summary>
public static class Vec3
{
    /// <summary>Vectors not longer than this normalise to zero rather than to a noisy direction.</summary>
    public const float NormalizeEpsilon = 0.00001f;

    /// <summary>Squared length of a difference below which two vectors count as equal.</summary>
    public const float EqualityEpsilonSquared = 1e-10f;

    /// <summary><paramref name="v"/> / |v| when |v| is greater than 0.00001, else (0, 0, 0).</summary>
    public static Vector3 Normalize(Vector3 v)
    {
        var length = v.Length();
        return length > NormalizeEpsilon ? v / length : Vector3.Zero;
    }

    /// <summary>True when the squared length of <paramref name="a"/> − <paramref name="b"/> is below 1e-10.</summary>
    public static bool AreEqual(Vector3 a, Vector3 b) => (a - b).LengthSquared() < EqualityEpsilonSquared;

    /// <summary>The reflection of direction <paramref name="d"/> at unit normal <paramref name="n"/>: d − 2 (d · n) n.</summary>
    public static Vector3 Reflect(Vector3 d, Vector3 n) => d - 2f * Vector3.Dot(d, n) * n;
}
