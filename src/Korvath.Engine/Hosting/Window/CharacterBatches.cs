using System.Numerics;
using Korvath.Engine.Animation;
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
/// ragdoll's parts follow their bodies here as everywhere. Main thread, while the window is open.
/// </summary>
internal sealed unsafe class CharacterBatches(DrawState state, GpuCache gpu)
{
    // A character's buffer is indexed by 16-bit numbers; a rig too large for them is drawn part by part.
    private const int MaxVertices = ushort.MaxValue + 1;

    private readonly Dictionary<(Animator Owner, int Layer), Batch> _byOwner = [];
    private readonly List<Batch> _batches = [];
    private int _frame;
    private int _nextOrder;

    /// <summary>Draw characters as one mesh each (on by default; off draws every part on its own, for comparisons).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>How many times a character's buffer was built, since the window opened (tests).</summary>
    public int Builds { get; private set; }

    /// <summary>The characters drawn as one mesh this frame (some may be empty: their parts all went).</summary>
    public IReadOnlyList<Batch> Batches => _batches;

    /// <summary>True when <paramref name="renderer"/> is drawn by this frame's batch of its character, not on its own.</summary>
    public bool Covers(MeshRenderer renderer) => renderer._batchedFrame == _frame && _frame != 0;

    /// <summary>
    /// Poses this frame's batches from the parts as they stand after the animation and physics stages, and sends
    /// their vertices to the GPU. Call once per frame before any pass draws.
    /// </summary>
    public void Build()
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
                    batch.Parts[p]._batchedFrame = 0;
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
            batch.Drawn = batch.Pose(state.Calls, gpu);
            Builds += batch.Builds - built;
            if (!batch.Drawn)
            {
                for (var p = 0; p < batch.Parts.Count; p++)
                {
                    batch.Parts[p]._batchedFrame = 0;
                }
            }
        }
    }

    private void Gather()
    {
        var renderers = Renderer.AllEnabled;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer { IsActiveAndEnabled: true, castShadows: true, receiveShadows: true } mr || !Mergeable(mr.Material))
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

            if (mr._batchOrder == 0)
            {
                mr._batchOrder = ++_nextOrder;
            }

            batch.Parts.Add(mr);
            mr._batchedFrame = _frame;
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
            while (j >= 0 && parts[j]._batchOrder > p._batchOrder)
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
        private GpuBatchMesh? _mesh;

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

        /// <summary>Writes the parts' posed vertices into the buffer and uploads them; false when the rig is too large for one buffer.</summary>
        public bool Pose(DrawCalls calls, GpuCache gpu)
        {
            if (!LayoutUnchanged())
            {
                if (!Rebuild(gpu))
                {
                    return false;
                }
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
                var source = Parts[p].Mesh;
                var model = Parts[p].Transform.LocalToWorldMatrix;
                var box = source.LocalBounds.Transformed(model);
                parts = p == 0 ? box : parts.Encapsulate(box);
                // Normals go through the inverse transpose, as the shader's normal matrix does; it normalises them.
                Matrix4x4.Invert(model, out var inverse);
                var normal = Matrix4x4.Transpose(inverse);
                var v = source.Vertices;
                var n = source.Normals;
                for (var k = 0; k < v.Length; k++)
                {
                    var w = Vector3.Transform(v[k], model);
                    positions[at] = w;
                    normals[at] = Vector3.TransformNormal(n[k], normal);
                    min = Vector3.Min(min, w);
                    max = Vector3.Max(max, w);
                    at++;
                }
            }

            Bounds = Bounds.FromMinMax(min, max);
            PartBounds = parts;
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
                if (!ReferenceEquals(_layout[p].Mesh, mr.Mesh) || _layout[p].Color != mr.Material.Color)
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
                _layout.Add((mr.Mesh, mr.Material.Color));
                vertices += mr.Mesh.Vertices.Length;
                indices += mr.Mesh.Indices.Length;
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
