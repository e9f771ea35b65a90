using Korvath.Engine.Objects;

namespace Korvath.Engine.Rendering;

/// <summary>
/// Which mesh its object draws: a built primitive by <see cref="shape"/>, unless <see cref="mesh"/> is given.
/// A built mesh belongs to this component and is released with it (and so with its scene).
/// </summary>
public sealed class MeshFilter : Component
{
    public PrimitiveShape shape = PrimitiveShape.Box;
    public Mesh? mesh;

    [NonSerialized]
    private Mesh? _built;

    /// <summary>The mesh to draw, building the primitive on first use.</summary>
    public Mesh Mesh
    {
        get
        {
            if (mesh is not null)
            {
                return mesh;
            }

            if (_built is null || _built.IsDisposed)
            {
                _built = MeshBuilder.Build(shape);
            }

            return _built;
        }
    }

    protected internal override void OnDestroy()
    {
        _built?.Dispose();
        _built = null;
    }
}
