using System.Numerics;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Rendering;

/// <summary>
/// Which mesh its object draws: a primitive by <see cref="shape"/>, unless <see cref="mesh"/> is given. Primitives are
/// the running engine's, shared by every filter of that shape and detail (<see cref="RenderWorld.Primitive"/>); only a
/// filter used with no engine running builds its own, released with it.
/// </summary>
public sealed class MeshFilter : Component, IPreparesStorage
{
    public PrimitiveShape shape = PrimitiveShape.Box;
    public Mesh? mesh;

    // Built by this filter only when no engine runs to share one.
    [NonSerialized]
    private Mesh? _built;

    [NonSerialized]
    private Mesh? _coarse;

    [NonSerialized]
    private int _coarseSegments;

    [NonSerialized]
    private PrimitiveShape _coarseShape;

    /// <summary>The mesh to draw: the given one, else the primitive of <see cref="shape"/>.</summary>
    public Mesh Mesh => mesh ?? Primitive(MeshBuilder.FullSegments);

    /// <summary>
    /// The mesh to draw where the object is seen at no more than <paramref name="pixelsPerUnit"/>: the built primitive
    /// with as few segments as keeps its round outline within half a pixel of the true one at its present size (its
    /// world scale), or <see cref="Mesh"/> itself for a given mesh, a box or a plane, or where that is full detail.
    /// </summary>
    public Mesh CoarseMesh(float pixelsPerUnit)
    {
        if (mesh is not null || shape is PrimitiveShape.Box or PrimitiveShape.Plane)
        {
            return Mesh;
        }

        var scale = Vector3.Abs(Transform.LossyScale);
        // Half the widest extent: the radius of the roundest outline the part can show from any side.
        var radius = 0.5f * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        var segments = MeshBuilder.SegmentsFor(radius, pixelsPerUnit);
        if (segments >= MeshBuilder.FullSegments)
        {
            return Mesh;
        }

        return Primitive(segments);
    }

    /// <summary>
    /// As its scene opens: the engine's primitives this filter can draw, at every detail, so that a part first seen
    /// during play (a blast's debris, a pane's shards, a button pressed) builds none.
    /// </summary>
    void IPreparesStorage.PrepareStorage()
    {
        if (mesh is not null || GameEngine.Current is not { } engine)
        {
            return;
        }

        engine.Rendering.Primitive(shape);
        if (shape is PrimitiveShape.Box or PrimitiveShape.Plane)
        {
            return;
        }

        for (var segments = MeshBuilder.FewestSegments; segments < MeshBuilder.FullSegments; segments += 4)
        {
            engine.Rendering.Primitive(shape, segments);
        }
    }

    private Mesh Primitive(int segments)
    {
        if (GameEngine.Current is { } engine)
        {
            return engine.Rendering.Primitive(shape, segments);
        }

        if (segments == MeshBuilder.FullSegments)
        {
            if (_built is null || _built.IsDisposed)
            {
                _built = MeshBuilder.Build(shape);
            }

            return _built;
        }

        if (_coarse is null || _coarse.IsDisposed || _coarseSegments != segments || _coarseShape != shape)
        {
            _coarse?.Dispose();
            _coarse = MeshBuilder.Build(shape, segments);
            _coarseSegments = segments;
            _coarseShape = shape;
        }

        return _coarse;
    }

    protected internal override void OnDestroy()
    {
        _built?.Dispose();
        _built = null;
        _coarse?.Dispose();
        _coarse = null;
    }
}
