using System.Numerics;
using Korvath.Engine.Rendering;
using Korvath.Engine.Shared;

namespace Korvath.Engine.Cameras;

/// <summary>
/// A camera's view volume taken at one moment: what <see cref="Camera.IntersectsBounds"/> tests against, and what the
/// visibility reports keep for a whole frame so that each camera's volume is worked out once.
/// </summary>
internal readonly struct ViewVolume
{
    private readonly Quaternion _inverse;
    private readonly Vector3 _origin;
    private readonly float _tanX;
    private readonly float _tanY;
    private readonly float _halfX;
    private readonly float _halfY;
    private readonly float _near;
    private readonly float _far;

    public ViewVolume(Camera camera)
    {
        var t = camera.Transform;
        _inverse = Quaternion.Inverse(t.Rotation);
        _origin = t.Position;
        _tanY = camera.Orthographic ? 0f : MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        _tanX = _tanY * camera.Aspect;
        _halfY = camera.Orthographic ? camera.OrthographicSize : 0f;
        _halfX = _halfY * camera.Aspect;
        _near = camera.NearClipPlane;
        _far = camera.FarClipPlane;
        Mask = camera.CullingMask;
    }

    public LayerSet Mask { get; }

    public bool Intersects(Bounds bounds)
    {
        // Bits of the planes each corner is outside of; a plane all corners share culls the box.
        var outsideAll = 0b111111;
        var min = bounds.Min;
        var max = bounds.Max;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var v = Vector3.Transform(corner - _origin, _inverse);
            var limitX = _halfX + _tanX * v.Z;
            var limitY = _halfY + _tanY * v.Z;
            var outside = 0;
            if (v.Z < _near)
            {
                outside |= 1;
            }

            if (v.Z > _far)
            {
                outside |= 2;
            }

            if (v.X > limitX)
            {
                outside |= 4;
            }

            if (v.X < -limitX)
            {
                outside |= 8;
            }

            if (v.Y > limitY)
            {
                outside |= 16;
            }

            if (v.Y < -limitY)
            {
                outside |= 32;
            }

            outsideAll &= outside;
            if (outsideAll == 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Where a ball of <paramref name="radius"/> about <paramref name="center"/> lies: 1 when every box inside it is seen
    /// by <see cref="Intersects"/>, −1 when none is, 0 when it reaches across an edge (or a value is not a number) and
    /// only the box itself can tell. The ball is narrowed and widened by a margin far above the rounding of either test.
    /// </summary>
    public int Side(Vector3 center, float radius)
    {
        var v = Vector3.Transform(center - _origin, _inverse);
        var r = radius + (1e-3f * (v.Length() + radius + 1f));
        if (!(_tanX >= 0f && _tanY >= 0f && r >= 0f))
        {
            return 0;
        }

        // The side planes lean outward with depth: the nearest depth of the ball gives their tightest limit, the
        // farthest their widest.
        var innerX = _halfX + (_tanX * (v.Z - r));
        var innerY = _halfY + (_tanY * (v.Z - r));
        if (v.Z - r >= _near && v.Z + r <= _far && MathF.Abs(v.X) + r <= innerX && MathF.Abs(v.Y) + r <= innerY)
        {
            return 1;
        }

        var outerX = _halfX + (_tanX * (v.Z + r));
        var outerY = _halfY + (_tanY * (v.Z + r));
        if (v.Z + r < _near || v.Z - r > _far || v.X - r > outerX || v.X + r < -outerX || v.Y - r > outerY || v.Y + r < -outerY)
        {
            return -1;
        }

        return 0;
    }
}
