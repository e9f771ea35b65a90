using System.Numerics;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Rendering;

/// <summary>
/// Triangle geometry in the game's axes (+X right, +Y up, +Z forward), wound counter-clockwise around each outward
/// normal. The GPU copy is made by the window's renderer on first draw and released by <see cref="Dispose"/>;
/// main thread only.
/// </summary>
public sealed class Mesh : IAsset, IDisposable
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, ushort[] indices)
    {
        if (normals.Length != vertices.Length || uv.Length != vertices.Length)
        {
            throw new ArgumentException("Every vertex needs a normal and a texture coordinate.");
        }

        if (indices.Length % 3 != 0 || indices.Any(i => i >= vertices.Length))
        {
            throw new ArgumentException("Indices must form whole triangles over the vertices.");
        }

        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uv = uv;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        LocalBounds = vertices.Length == 0 ? default : Bounds.FromMinMax(min, max);
    }

    public string Name { get; }

    public Vector3[] Vertices { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uv { get; }

    public ushort[] Indices { get; }

    public Bounds LocalBounds { get; }

    public int TriangleCount => Indices.Length / 3;

    public bool IsDisposed { get; private set; }

    /// <summary>The renderer's GPU copy; owned by this mesh.</summary>
    public IDisposable? Native { get; set; }

    public void Dispose()
    {
        IsDisposed = true;
        Native?.Dispose();
        Native = null;
    }
}
