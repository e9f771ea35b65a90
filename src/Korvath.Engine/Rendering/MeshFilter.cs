using System.Numerics;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Rendering;

/// <summary>
/// Which mesh its object draws: a primitive by <see cref="Shape"/>, unless <see cref="AssignedMesh"/> is given. Primitives are
/// its engine's, shared by every filter of that shape and detail (<see cref="RenderWorld.Primitive"/>); only a
/// filter used with no engine running builds its own, released with it.
/// </summary>
public sealed class MeshFilter : Component, IPreparesStorage
{
    [ContentField("shape")]
    public PrimitiveShape Shape = PrimitiveShape.Box;
    public Mesh? AssignedMesh;

    // The meshes last drawn, kept so that drawing looks nothing up; built by this filter (and then its own) only when
    // no engine runs to share one.
    [NonSerialized]
    private Mesh? _full;

    [NonSerialized]
    private PrimitiveShape _fullShape;

    [NonSerialized]
    private bool _ownsFull;

    [NonSerialized]
    private Mesh? _coarse;

    [NonSerialized]
    private int _coarseSegments;

    [NonSerialized]
    private PrimitiveShape _coarseShape;

    [NonSerialized]
    private bool _ownsCoarse;

    /// <summary>The mesh to draw: the given one, else the primitive of <see cref="Shape"/>.</summary>
    public Mesh Mesh
    {
        get
        {
            if (AssignedMesh is not null)
            {
                return AssignedMesh;
            }

            if (_full is not { IsDisposed: false } || _fullShape != Shape)
            {
                Release(ref _full, _ownsFull);
                (_full, _ownsFull) = Primitive(MeshBuilder.FullSegments);
                _fullShape = Shape;
            }

            return _full!;
        }
    }

    /// <summary>
    /// The mesh to draw where the object is seen at no more than <paramref name="pixelsPerUnit"/>: the built primitive
    /// with as few segments as keeps its round outline within half a pixel of the true one at its present size (its
    /// world scale), or <see cref="Mesh"/> itself for a given mesh, a box or a plane, or where that is full detail.
    /// </summary>
    public Mesh CoarseMesh(float pixelsPerUnit)
    {
        if (AssignedMesh is not null || Shape is PrimitiveShape.Box or PrimitiveShape.Plane)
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

        if (_coarse is not { IsDisposed: false } || _coarseSegments != segments || _coarseShape != Shape)
        {
            Release(ref _coarse, _ownsCoarse);
            (_coarse, _ownsCoarse) = Primitive(segments);
            _coarseSegments = segments;
            _coarseShape = Shape;
        }

        return _coarse!;
    }

    /// <summary>
    /// As its scene opens: the engine's primitives this filter can draw, at every detail, so that a part first seen
    /// during play (a blast's debris, a pane's shards, a button pressed) builds none.
    /// </summary>
    void IPreparesStorage.PrepareStorage()
    {
        if (AssignedMesh is not null || EngineOrNull is not { } engine)
        {
            return;
        }

        engine.Rendering.Primitive(Shape);
        if (Shape is PrimitiveShape.Box or PrimitiveShape.Plane || engine.Application.IsHeadless)
        {
            // The coarser details are for the window's drawing of far parts; a headless host never asks for them.
            return;
        }

        for (var segments = MeshBuilder.FewestSegments; segments < MeshBuilder.FullSegments; segments += 4)
        {
            engine.Rendering.Primitive(Shape, segments);
        }
    }

    /// <summary>The primitive of <see cref="Shape"/>: the engine's, or, outside every engine, one built for this filter (owned).</summary>
    private (Mesh Mesh, bool Owned) Primitive(int segments) =>
        EngineOrNull is { } engine ? (engine.Rendering.Primitive(Shape, segments), false) : (MeshBuilder.Build(Shape, segments), true);

    private static void Release(ref Mesh? mesh, bool owned)
    {
        if (owned)
        {
            mesh?.Dispose();
        }

        mesh = null;
    }

    protected internal override void OnDestroy()
    {
        Release(ref _full, _ownsFull);
        Release(ref _coarse, _ownsCoarse);
    }
}
