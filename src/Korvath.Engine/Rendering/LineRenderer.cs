using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;

namespace Korvath.Engine.Rendering;

/// <summary>
/// A line through world points drawn as a ribbon that always faces the camera. Its material's texture runs along the
/// line by <see cref="TextureMode"/> and the material's "_mainTextureScale" x. Main thread.
/// </summary>
public sealed class LineRenderer : Renderer
{
    public Vector3[] Positions = [];
    public LineTextureMode TextureMode = LineTextureMode.Stretch;
    [ContentField("startWidth")]
    public float StartWidth = 0.1f;
    [ContentField("endWidth")]
    public float EndWidth = 0.1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    public Material? Material;

    /// <summary>The number of points of <see cref="Positions"/> that are drawn.</summary>
    public int PositionCount;

    public LineRenderer()
    {
        CastShadows = false;
        ReceiveShadows = false;
    }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        if (Positions.Length < points.Length)
        {
            Positions = new Vector3[points.Length];
        }

        points.CopyTo(Positions);
        PositionCount = points.Length;
    }

    public void SetPosition(int index, Vector3 point)
    {
        if ((uint)index >= (uint)PositionCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {PositionCount} points.");
        }

        Positions[index] = point;
    }

    public Vector3 GetPosition(int index) => Positions[index];

    /// <summary>Total length of the drawn points.</summary>
    public float Length
    {
        get
        {
            var n = Math.Min(PositionCount, Positions.Length);
            var length = 0f;
            for (var i = 1; i < n; i++)
            {
                length += Vector3.Distance(Positions[i - 1], Positions[i]);
            }

            return length;
        }
    }

    /// <summary>
    /// The texture's u at <paramref name="distance"/> along a line <paramref name="length"/> long, by
    /// <see cref="TextureMode"/> and the material's texture scale x.
    /// </summary>
    public float TextureU(float distance, float length)
    {
        var scale = Material?.MainTextureScale.X ?? 1f;
        return TextureMode == LineTextureMode.Tile
            ? distance * scale
            : distance / Math.Max(1e-5f, length) * scale;
    }

    public override Bounds Bounds
    {
        get
        {
            var n = Math.Min(PositionCount, Positions.Length);
            if (n == 0)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }

            var b = new Bounds(Positions[0], Vector3.Zero);
            for (var i = 1; i < n; i++)
            {
                b = b.Encapsulate(Positions[i]);
            }

            var w = Math.Max(StartWidth, EndWidth) * 0.5f;
            return new Bounds(b.Center, b.Extents + new Vector3(w));
        }
    }
}
