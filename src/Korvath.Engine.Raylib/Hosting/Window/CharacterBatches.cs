using System.Numerics;
using Korvath.Engine.Animation;
using Korvath.Engine.Cameras;
using Korvath.Engine.Rendering;
using Raylib_cs;

namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// Draws each animated character as one mesh instead of one draw per part. A rig is a couple of dozen small primitive
/// parts, and on a software rasteriser every draw costs far more than its few hundred triangles, so once a frame,
/// before the shadow map, the plain parts under each <see cref="Animator"/> are posed into that character's own
/// vertex buffer (world positions and normals, the part's colour per vertex) and the passes draw the buffer in their
/// place. The look does not change: the lit shader multiplies its colour by the vertex colour, white for every other
/// mesh. A part is merged only when nothing about it needs a draw of its own: the lit shader with no texture, opaque,
/// casting and receiving shadows; the parts of each layer (cameras cull by layer) make a mesh of their own. The parts keep their transforms, so a
/// ragdoll's parts follow their bodies here as everywhere.
/// A character's round parts (spheres, capsules, cylinders) are merged with as few segments as their size needs where
/// the character is seen small: up to <see cref="CoarseUpTo"/> pixels per world unit each part's outline stays within
/// half a pixel of the full-detail one, so tiny eyes and fists take 8 segments where a head keeps more. Closer than
/// that (a close-up filling the screen) the character is merged from the full-detail meshes, the ones its parts draw
/// on their own. Main thread, while the window is open.
/// </summary>
internal sealed unsafe class CharacterBatches(DrawState state, GpuCache gpu)
{
    // A character's buffer is indexed by 16-bit numbers; a rig too large for them is drawn part by part.
    private const int MaxVertices = ushort.MaxValue + 1;

    private readonly Dictionary<(Animator Owner, int Layer), Batch> _byOwner = [];
    private readonly List<Batch> _batches = [];
    /// <summary>
    /// The most pixels per world unit at which a character is drawn with its coarse parts: the first level's camera
    /// sees some 42 at 540×960; a close-up several times that.
    /// </summary>
    public const float CoarseUpTo = 100f;

    // Back to the coarse parts only below this share of CoarseUpTo, so that a character at the limit does not switch
    // (and rebuild its buffer) on every frame.
    private const float BackToCoarse = 0.8f;

    private int _frame;
    private int _nextOrder;

    /// <summary>Draw characters as one mesh each (on by default; off draws every part on its own, for comparisons).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Merge characters seen small from their coarse parts (on by default; off always merges full detail, for comparisons).</summary>
    public bool LevelOfDetail { get; set; } = true;

    /// <summary>How many times a character's buffer was built, since the window opened (tests).</summary>
    public int Builds { get; private set; }

    /// <summary>The characters drawn as one mesh this frame (some may be empty: their parts all went).</summary>
    public IReadOnlyList<Batch> Batches => _batches;

    /// <summary>True when <paramref name="renderer"/> is drawn by this frame's batch of its character, not on its own.</summary>
    public bool Covers(MeshRenderer renderer) => renderer.BatchedFrame == _frame && _frame != 0;

    /// <summary>
    /// Poses this frame's batches from the parts as they stand after the animation and physics stages, and sends
    /// their vertices to the GPU; each character's detail follows the closest look any of <paramref name="cameras"/>
    /// that draw its layer has of it. Call once per frame before any pass draws.
    /// </summary>
    public void Build(IReadOnlyList<Camera> cameras)
    {
        _frame++;
        for (var i = 0; i < _batches.Count; i++)
        {
            _batches[i].Parts.Clear();
        }

        if (Enabled)
        {
            Gather();
            for (var i = 0; i < _batches.Count; i++)
            {
                SortParts(_batches[i].Parts);
            }
        }

        for (var i = _batches.Count - 1; i >= 0; i--)
        {
            var batch = _batches[i];
            if (batch.Parts.Count < 2)
            {
                // Nothing to merge (the character went, or too little of it is left): its parts draw on their own.
                for (var p = 0; p < batch.Parts.Count; p++)
                {
                    batch.Parts[p].BatchedFrame = 0;
                }

                if (batch.Parts.Count == 0)
                {
                    batch.Release();
                    _byOwner.Remove((batch.Owner, batch.Layer));
                    _batches.RemoveAt(i);
                }

                batch.Drawn = false;
                continue;
            }

            var built = batch.Builds;
            batch.ChooseDetail(cameras, LevelOfDetail);
            batch.Drawn = batch.Pose(state.Calls, gpu);
            Builds += batch.Builds - built;
            if (!batch.Drawn)
            {
                for (var p = 0; p < batch.Parts.Count; p++)
                {
                    batch.Parts[p].BatchedFrame = 0;
                }
            }
        }
    }

    private void Gather()
    {
        var renderers = state.Engine.Rendering.EnabledRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer { IsActiveAndEnabled: true, CastShadows: true, ReceiveShadows: true } mr || !Mergeable(mr.Material))
            {
                continue;
            }

            var owner = mr.GetComponentInParent<Animator>(includeInactive: true);
            if (owner is null)
            {
                continue;
            }

            // Cameras cull by layer, so a character's parts on another layer (a held shield) make a batch of their own.
            var key = (owner, mr.GameObject.Layer);
            if (!_byOwner.TryGetValue(key, out var batch))
            {
                batch = new Batch(owner, key.Layer);
                _byOwner.Add(key, batch);
                _batches.Add(batch);
            }

            if (mr.BatchOrder == 0)
            {
                mr.BatchOrder = ++_nextOrder;
            }

            batch.Parts.Add(mr);
            mr.BatchedFrame = _frame;
        }
    }

    // The renderers' list reorders whenever one is switched off; parts kept in the order they were first seen keep a
    // character's buffer as it was (a new order would rebuild it). Insertion sort: the lists are short, nearly sorted,
    // and this allocates nothing.
    private static void SortParts(List<MeshRenderer> parts)
    {
        for (var i = 1; i < parts.Count; i++)
        {
            var p = parts[i];
            var j = i - 1;
            while (j >= 0 && parts[j].BatchOrder > p.BatchOrder)
            {
                parts[j + 1] = parts[j];
                j--;
            }

            parts[j + 1] = p;
        }
    }

    // The lit shader's look with no per-draw state but the colour: no other program, no texture, nothing see-through.
    private static bool Mergeable(Rendering.Material material) =>
        !material.IsDestroyed && material.Shader is null && material.MainTexture is null && material.Color.A >= 1f;

    /// <summary>
    /// Releases every batch's GPU buffer (the window is closing or the renderer is disposed).
    /// </summary>
    public void Dispose()
    {
        for (var i = 0; i < _batches.Count; i++)
        {
            _batches[i].Release();
        }

        _batches.Clear();
        _byOwner.Clear();
    }

    /// <summary>One character's merged parts on one layer and the vertex buffer they are posed into.</summary>
    internal sealed class Batch(Animator owner, int layer)
    {
        // What the buffer was built from: each part's mesh and colour, in order; a change rebuilds it.
        private readonly List<(Rendering.Mesh Mesh, Shared.Color Color)> _layout = [];

        // This frame's mesh of each part, at the batch's detail.
        private readonly List<Rendering.Mesh> _meshes = [];
        private GpuBatchMesh? _mesh;
        private bool _posed;

        // Each part's matrix and vertex box as its vertices were last written into the buffer: a part that has not
        // moved since (a standing character's legs, a body at rest) keeps its vertices, and only the buffer is sent.
        private Matrix4x4[] _partModel = [];
        private Vector3[] _partMin = [];
        private Vector3[] _partMax = [];
        private bool _partsWritten;

        public Animator Owner { get; } = owner;

        public List<MeshRenderer> Parts { get; } = [];

        public int Layer { get; } = layer;

        /// <summary>Whether the passes draw this batch this frame.</summary>
        public bool Drawn { get; set; }

        /// <summary>The world box around this frame's posed vertices.</summary>
        public Bounds Bounds { get; private set; }

        /// <summary>
        /// The union of the parts' own boxes, as each part's renderer reports it: what the light's box is fitted
        /// around, so that merging leaves the shadow map where it was.
        /// </summary>
        public Bounds PartBounds { get; private set; }

        public Raylib_cs.Mesh Handle => _mesh!.Handle;

        /// <summary>How many times this batch's buffer was built.</summary>
        public int Builds { get; private set; }

        /// <summary>Whether this frame's buffer holds the parts' full-detail meshes (the character is seen close).</summary>
        public bool Fine { get; private set; }

        /// <summary>The vertices posed this frame.</summary>
        public int VertexCount { get; private set; }

        /// <summary>
        /// Full detail when some camera drawing this layer sees the character at more than <see cref="CoarseUpTo"/>
        /// pixels per unit at its nearest (last frame's box; the character's origin before its first frame), or when
        /// <paramref name="levelOfDetail"/> is off.
        /// </summary>
        public void ChooseDetail(IReadOnlyList<Camera> cameras, bool levelOfDetail)
        {
            if (!levelOfDetail)
            {
                Fine = true;
                return;
            }

            var center = _posed ? Bounds.Center : Owner.Transform.Position;
            var radius = _posed ? Bounds.Extents.Length() : 1f;
            var most = 0f;
            for (var i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].CullingMask.Contains(Layer))
                {
                    most = MathF.Max(most, PixelsPerUnit(cameras[i], center, radius));
                }
            }

            Fine = most > (Fine ? CoarseUpTo * BackToCoarse : CoarseUpTo);
        }

        // Screen pixels per world unit at the nearest point of a ball in front of the camera (0 when it is all behind).
        private static float PixelsPerUnit(Camera camera, Vector3 center, float radius)
        {
            float halfHeight;
            if (camera.Orthographic)
            {
                halfHeight = camera.OrthographicSize;
            }
            else
            {
                var z = camera.WorldToView(center).Z;
                if (z + radius <= camera.NearClipPlane)
                {
                    return 0f;
                }

                halfHeight = MathF.Max(z - radius, camera.NearClipPlane) * MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
            }

            return halfHeight > 0f ? camera.PixelHeight / (2f * halfHeight) : float.PositiveInfinity;
        }

        /// <summary>Writes the parts' posed vertices into the buffer and uploads them; false when the rig is too large for one buffer.</summary>
        public bool Pose(DrawCalls calls, GpuCache gpu)
        {
            _meshes.Clear();
            for (var p = 0; p < Parts.Count; p++)
            {
                _meshes.Add(Fine ? Parts[p].Mesh : Parts[p].MeshAt(CoarseUpTo));
            }

            if (!LayoutUnchanged())
            {
                if (!Rebuild(gpu))
                {
                    return false;
                }

                _partsWritten = false;
            }

            if (_partModel.Length < Parts.Count)
            {
                _partModel = new Matrix4x4[Parts.Count];
                _partMin = new Vector3[Parts.Count];
                _partMax = new Vector3[Parts.Count];
                _partsWritten = false;
            }

            var mesh = _mesh!.Handle;
            var positions = (Vector3*)mesh.Vertices;
            var normals = (Vector3*)mesh.Normals;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            var at = 0;
            Bounds parts = default;
            for (var p = 0; p < Parts.Count; p++)
            {
                var source = _meshes[p];
                var model = Parts[p].Transform.LocalToWorldMatrix;
                var box = source.LocalBounds.Transformed(model);
                parts = p == 0 ? box : parts.Encapsulate(box);
                var v = source.Vertices;
                if (_partsWritten && model == _partModel[p])
                {
                    min = Vector3.Min(min, _partMin[p]);
                    max = Vector3.Max(max, _partMax[p]);
                    at += v.Length;
                    continue;
                }

                // Normals go through the inverse transpose, as the shader's normal matrix does; it normalises them.
                Matrix4x4.Invert(model, out var inverse);
                var normal = Matrix4x4.Transpose(inverse);
                var n = source.Normals;
                var partMin = new Vector3(float.MaxValue);
                var partMax = new Vector3(float.MinValue);
                for (var k = 0; k < v.Length; k++)
                {
                    var w = Vector3.Transform(v[k], model);
                    positions[at] = w;
                    normals[at] = Vector3.TransformNormal(n[k], normal);
                    partMin = Vector3.Min(partMin, w);
                    partMax = Vector3.Max(partMax, w);
                    at++;
                }

                _partModel[p] = model;
                _partMin[p] = partMin;
                _partMax[p] = partMax;
                min = Vector3.Min(min, partMin);
                max = Vector3.Max(max, partMax);
            }

            _partsWritten = true;
            Bounds = Bounds.FromMinMax(min, max);
            PartBounds = parts;
            VertexCount = at;
            _posed = true;
            calls.UpdateMeshBuffer(mesh, GpuBatchMesh.PositionBuffer, mesh.Vertices, at * sizeof(Vector3));
            calls.UpdateMeshBuffer(mesh, GpuBatchMesh.NormalBuffer, mesh.Normals, at * sizeof(Vector3));
            return true;
        }

        private bool LayoutUnchanged()
        {
            if (_mesh is null || _layout.Count != Parts.Count)
            {
                return false;
            }

            for (var p = 0; p < Parts.Count; p++)
            {
                var mr = Parts[p];
                if (!ReferenceEquals(_layout[p].Mesh, _meshes[p]) || _layout[p].Color != mr.Material.Color)
                {
                    return false;
                }
            }

            return true;
        }

        private bool Rebuild(GpuCache gpu)
        {
            Release();
            _layout.Clear();
            var vertices = 0;
            var indices = 0;
            for (var p = 0; p < Parts.Count; p++)
            {
                var mr = Parts[p];
                _layout.Add((_meshes[p], mr.Material.Color));
                vertices += _meshes[p].Vertices.Length;
                indices += _meshes[p].Indices.Length;
            }

            if (vertices > MaxVertices)
            {
                _layout.Clear();
                return false;
            }

            _mesh = gpu.BatchMesh(_layout, vertices, indices);
            Builds++;
            return true;
        }

        public void Release()
        {
            _mesh?.Dispose();
            _mesh = null;
        }
    }
}
