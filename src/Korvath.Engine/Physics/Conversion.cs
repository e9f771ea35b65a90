/*
 * Copies vectors and quaternions between System.Numerics and Jitter2 component by component, with
 * no change of axes, sign or scale.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Korvath.Engine.Physics;

/// <summary>The one place where Jitter2's vector and quaternion types meet ours.</summary>
internal static class Conversion
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Expects a unit quaternion, since q is not normalized here before it becomes a rotation
    /// matrix.
    /// </summary>
    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());
}
