using Korvath.Engine.Logging;
using Korvath.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// The GPU side of the engine's meshes, textures, render images and shaders, made on first use and kept on the
/// engine object (its <c>Native</c>) until released; plus a 1×1 white texture for "no texture". Main thread, while the
/// window is open; <see cref="Dispose"/> releases everything still held.
/// </summary>
internal sealed class GpuCache : IDisposable
{
    private readonly GpuTracker _tracker = new();

    public GpuCache()
    {
        var image = Raylib.GenImageColor(1, 1, new RlColor(255, 255, 255, 255));
        White = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>A white pixel, bound where a draw has no texture.</summary>
    public RlTexture White { get; }

    /// <summary>Live GPU handles (tests and leak checks).</summary>
    public int LiveCount => _tracker.Count;

    /// <summary>A new depth-only target of <paramref name="size"/>², released with the others.</summary>
    public GpuDepthTarget DepthTarget(int size) => new(_tracker, size);

    public GpuMesh MeshOf(Rendering.Mesh mesh)
    {
        if (mesh.Native is GpuMesh { Released: false } g)
        {
            return g;
        }

        g = new GpuMesh(_tracker, mesh);
        mesh.Native = g;
        return g;
    }

    /// <summary>A new dynamic buffer for one character's merged <paramref name="parts"/>, released with the others.</summary>
    public GpuBatchMesh BatchMesh(IReadOnlyList<(Rendering.Mesh Mesh, Shared.Color Color)> parts, int vertexCount, int indexCount) =>
        new(_tracker, parts, vertexCount, indexCount);

    public RlTexture TextureOf(Rendering.Texture texture)
    {
        switch (texture)
        {
            case RenderTexture rt:
                return TargetOf(rt).Handle.Texture;
            case Rendering.Texture2D t2:
                if (t2.Native is GpuTexture { Released: false } g)
                {
                    g.Refresh(t2);
                    return g.Handle;
                }

                g = new GpuTexture(_tracker, t2);
                t2.Native = g;
                return g.Handle;
            default:
                return White;
        }
    }

    public GpuTarget TargetOf(RenderTexture texture)
    {
        if (texture.Native is GpuTarget { Released: false } g)
        {
            return g;
        }

        g = new GpuTarget(_tracker, texture);
        if (!g.Complete)
        {
            Log.Error($"[Renderer] The {texture.Width}x{texture.Height} image '{texture.Name}' could not be made a render target.");
        }

        texture.Native = g;
        return g;
    }

    /// <summary>The compiled program of <paramref name="shader"/>, or null when it is missing or does not build.</summary>
    public GpuShader? ShaderOf(Rendering.Shader? shader)
    {
        if (shader is null || shader.Failed)
        {
            return null;
        }

        if (shader.Native is GpuShader { Released: false } g)
        {
            return g;
        }

        var handle = Raylib.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
        // A compile error gives id 0; a link error quietly hands back raylib's default program.
        if (handle.Id == 0 || handle.Id == Rlgl.GetShaderIdDefault())
        {
            shader.MarkFailed("the program did not compile or link");
            return null;
        }

        g = new GpuShader(_tracker, handle);
        shader.Native = g;
        return g;
    }

    /// <summary>Releases every GPU handle still held and the white pixel.</summary>
    public void Dispose()
    {
        _tracker.ReleaseAll();
        Raylib.UnloadTexture(White);
    }
}
