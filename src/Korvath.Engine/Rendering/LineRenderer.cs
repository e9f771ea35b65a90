using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;

namespace Korvath.Engine.Rendering;

/// <summary>
/// A line through world points drawn as a ribbon that always faces the camera. Its material's texture runs along the
/// line by <see cref="textureMode"/> and the material's "_mainTextureScale" x. Main thread.
/// </summary>
public sealed class LineRenderer : Renderer
{
    public Vector3[] positions = [];
    public LineTextureMode textureMode = LineTextureMode.Stretch;
    [ContentField]
    public float startWidth = 0.1f;
    [ContentField]
    public float endWidth = 0.1f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    public Material? material;

    /// <summary>The number of points of <see cref="positions"/> that are drawn.</summary>
    public int positionCount;

    public LineRenderer()
    {
        castShadows = false;
        receiveShadows = false;
    }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        if (positions.Length < points.Length)
        {
            positions = new Vector3[points.Length];
        }

        points.CopyTo(positions);
        positionCount = points.Length;
    }

    public void SetPosition(int index, Vector3 point)
    {
        if ((uint)index >= (uint)positionCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {positionCount} points.");
        }

        positions[index] = point;
    }

    public Vector3 GetPosition(int index) => positions[index];

    /// <summary>Total length of the drawn points.</summary>
    public float Length
    {
        get
        {
            var n = Math.Min(positionCount, positions.Length);
            var length = 0f;
            for (var i = 1; i < n; i++)
            {
                length += Vector3.Distance(positions[i - 1], positions[i]);
            }

            return length;
        }
    }

    /// <summary>
    /// The texture's u at <paramref name="distance"/> along a line <paramref name="length"/> long, by
    /// <see cref="textureMode"/> and the material's texture scale x.
    /// </summary>
    public float TextureU(float distance, float length)
    {
        var scale = material?.MainTextureScale.X ?? 1f;
        return textureMode == LineTextureMode.Tile
            ? distance * scale
            : distance / Math.Max(1e-5f, length) * scale;
    }

    public override Bounds Bounds
    {
        get
        {
            var n = Math.Min(positionCount, positions.Length);
            if (n == 0)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }

            var b = new Bounds(positions[0], Vector3.Zero);
            for (var i = 1; i < n; i++)
            {
                b = b.Encapsulate(positions[i]);
            }

            var w = Math.Max(startWidth, endWidth) * 0.5f;
            return new Bounds(b.Center, b.Extents + new Vector3(w));
        }
    }
}
