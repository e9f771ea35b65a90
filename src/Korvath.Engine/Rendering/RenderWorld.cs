using Korvath.Engine.Cameras;

namespace Korvath.Engine.Rendering;

/// <summary>
/// What one engine draws with: its enabled cameras, renderers and lights, the debug lines, the render features and
/// their command lists, the shaders found by name, the named textures and the global shader values. Made with the
/// engine and emptied when it is disposed, so nothing of one engine is left for the next. Main thread only.
/// </summary>
public sealed class RenderWorld
{
    internal readonly List<Camera> Cameras = [];
    internal readonly List<Renderer> Renderers = [];

    // Counts the changes of Renderers (a renderer enabled or disabled, the list emptied), so that those who keep a
    // part of it know when to take it again.
    internal int RendererChanges;
    internal readonly List<Light> Lights = [];
    internal readonly List<DebugLine> DebugLines = new(64);
    internal int DebugLinesPrunedFrame = -1;
    internal readonly List<ScriptableRendererFeature> Features = [];
    internal readonly Stack<CommandBuffer> FreeCommandBuffers = new();
    internal readonly Dictionary<string, Shader?> Shaders = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Func<Texture2D>> TextureGenerators = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Texture2D> Textures = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, float> GlobalFloats = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Texture> GlobalTextures = new(StringComparer.Ordinal);

    // The primitive meshes, one per shape and detail, shared by every renderer that draws one.
    private readonly Dictionary<(PrimitiveShape Shape, int Segments), Mesh> _primitives = [];

    /// <summary>Pictures asked for with <see cref="Graphics.RenderToTexture"/>, taken by the next render stage.</summary>
    public readonly List<(Camera Camera, Texture2D Destination)> Snapshots = [];

    internal RenderWorld()
    {
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in Cameras)
            {
                if (c.IsActiveAndEnabled && c.CompareTag("MainCamera"))
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>The enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> EnabledCameras => Cameras;

    /// <summary>The enabled renderers.</summary>
    public IReadOnlyList<Renderer> EnabledRenderers => Renderers;

    /// <summary>The light the scene is drawn with (the last one enabled), or null.</summary>
    public Light? MainLight => Lights is { Count: > 0 } lit ? lit[^1] : null;

    /// <summary>Full-screen copies made since the engine started (frame statistics and tests).</summary>
    public long BlitCount { get; internal set; }

    /// <summary>
    /// The primitive mesh of <paramref name="shape"/> with <paramref name="segments"/> segments around, built on first
    /// use and shared by every renderer of this engine until the engine is disposed: a mesh never changes once built,
    /// so objects that appear during play (a shield put into the hand, a blast's debris) draw without building one.
    /// Main thread.
    /// </summary>
    public Mesh Primitive(PrimitiveShape shape, int segments = MeshBuilder.FullSegments)
    {
        if (!_primitives.TryGetValue((shape, segments), out var mesh) || mesh.IsDisposed)
        {
            mesh = MeshBuilder.Build(shape, segments);
            _primitives[(shape, segments)] = mesh;
        }

        return mesh;
    }

    /// <summary>
    /// Releases the GPU copies of the shaders, named textures and primitive meshes and forgets everything (the engine being disposed,
    /// after its scenes are closed and while the window, if any, is still open).
    /// </summary>
    internal void Release()
    {
        foreach (var s in Shaders.Values)
        {
            s?.Dispose();
        }

        foreach (var t in Textures.Values)
        {
            t.Dispose();
        }

        foreach (var m in _primitives.Values)
        {
            m.Dispose();
        }

        _primitives.Clear();

        Shaders.Clear();
        Textures.Clear();
        TextureGenerators.Clear();
        Cameras.Clear();
        Renderers.Clear();
        RendererChanges++;
        Lights.Clear();
        DebugLines.Clear();
        DebugLinesPrunedFrame = -1;
        Features.Clear();
        FreeCommandBuffers.Clear();
        GlobalFloats.Clear();
        Snapshots.Clear();
        GlobalTextures.Clear();
    }
}
