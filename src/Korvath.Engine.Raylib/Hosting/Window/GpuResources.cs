/*
 * Gives GPU objects made through raylib an owner that frees them at most once. The GpuResource
 * constructor enters the object in the window's GpuTracker, then the derived constructor uploads
 * data or builds a framebuffer and keeps the result in Handle. Dispose takes the object off the
 * tracker and calls Release while ContextAlive holds. ReleaseAll has to run while the window is
 * open: it disposes whatever is left, then clears ContextAlive so that a later Dispose makes no
 * OpenGL call.
 */
using Korvath.Engine.Rendering;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Korvath.Engine.Hosting.Window;

/// <summary>Owns one native handle; releasing it twice or after the window closed does nothing.</summary>
internal abstract class GpuResource : IDisposable
{
    private readonly GpuTracker _tracker;

    protected GpuResource(GpuTracker tracker)
    {
        _tracker = tracker;
        tracker.Add(this);
    }

    public bool Released { get; private set; }

    public void Dispose()
    {
        if (Released)
        {
            return;
        }

        // Set before Release runs, so a second call returns early. GpuCache reads it too: a
        // released object still held in an engine object's Native is replaced by a new one on the
        // next use.
        Released = true;
        _tracker.Remove(this);
        if (_tracker.ContextAlive)
        {
            Release();
        }
    }

    protected abstract void Release();
}

/// <summary>The live GPU resources of one window, so that whatever is left is released before the window closes.</summary>
internal sealed class GpuTracker
{
    private readonly HashSet<GpuResource> _live = [];

    public bool ContextAlive { get; private set; } = true;

    public int Count => _live.Count;

    public void Add(GpuResource r) => _live.Add(r);

    public void Remove(GpuResource r) => _live.Remove(r);

    public void ReleaseAll()
    {
        // Walks a copy, because Dispose removes the resource from _live. ContextAlive is cleared
        // after the loop; clearing it first would make these calls skip Release and leave the
        // handles undeleted.
        foreach (var r in _live.ToArray())
        {
            r.Dispose();
        }

        ContextAlive = false;
    }
}

/// <summary>
/// A static mesh: the engine arrays are copied and uploaded once, so later edits to the source mesh
/// do not reach this handle. Normals and Uv are read with the vertex index, so they must be at
/// least as long as Vertices.
/// </summary>
internal sealed unsafe class GpuMesh : GpuResource
{
    public GpuMesh(GpuTracker tracker, Rendering.Mesh source) : base(tracker)
    {
        var mesh = new Raylib_cs.Mesh { VertexCount = source.Vertices.Length, TriangleCount = source.TriangleCount };
        // The arrays come from raylib's allocator because UnloadMesh frees them with it, along
        // with the GPU buffers. Sizes are in bytes: 100 vertices take 100 * 3 * 4 = 1200 for
        // positions and 100 * 2 * 4 = 800 for texture coordinates.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(source.Vertices.Length * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(source.Vertices.Length * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(source.Vertices.Length * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(source.Indices.Length * sizeof(ushort)));
        for (var i = 0; i < source.Vertices.Length; i++)
        {
            mesh.Vertices[i * 3] = source.Vertices[i].X;
            mesh.Vertices[i * 3 + 1] = source.Vertices[i].Y;
            mesh.Vertices[i * 3 + 2] = source.Vertices[i].Z;
            mesh.Normals[i * 3] = source.Normals[i].X;
            mesh.Normals[i * 3 + 1] = source.Normals[i].Y;
            mesh.Normals[i * 3 + 2] = source.Normals[i].Z;
            mesh.TexCoords[i * 2] = source.Uv[i].X;
            mesh.TexCoords[i * 2 + 1] = source.Uv[i].Y;
        }

        for (var i = 0; i < source.Indices.Length; i++)
        {
            mesh.Indices[i] = source.Indices[i];
        }

        // UploadMesh writes the vertex array and buffer ids into the struct, so Handle must be
        // copied from it afterwards.
        Raylib.UploadMesh(ref mesh, false);
        Handle = mesh;
    }

    public Raylib_cs.Mesh Handle { get; }

    protected override void Release() => Raylib.UnloadMesh(Handle);
}

/// <summary>
/// A character's merged parts: texture coordinates, colours and indices written once, positions and normals sent
/// again every frame (a dynamic buffer).
/// </summary>
internal sealed unsafe class GpuBatchMesh : GpuResource
{
    /// <summary>raylib's buffer numbers for <see cref="Raylib.UpdateMeshBuffer"/>.</summary>
    public const int PositionBuffer = 0, NormalBuffer = 2;

    /// <summary>
    /// The counts must be the totals over the parts, since they size the arrays filled below.
    /// Indices are 16 bits wide, so the merged mesh can address vertices 0 to 65535.
    /// </summary>
    public GpuBatchMesh(GpuTracker tracker, IReadOnlyList<(Rendering.Mesh Mesh, Shared.Color Color)> parts, int vertexCount, int indexCount) : base(tracker)
    {
        var mesh = new Raylib_cs.Mesh { VertexCount = vertexCount, TriangleCount = indexCount / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(vertexCount * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indexCount * sizeof(ushort)));
        var v = 0;
        var i = 0;
        for (var p = 0; p < parts.Count; p++)
        {
            var (source, color) = parts[p];
            var c = RaylibConversion.ToRl(color);
            for (var k = 0; k < source.Indices.Length; k++)
            {
                // Part indices count from that part's own first vertex, so v, the number of
                // vertices already written, is added. After a first part of 24 vertices, index 3
                // of the second becomes 27. This loop has to come before the vertex loop, which
                // advances v.
                mesh.Indices[i++] = (ushort)(source.Indices[k] + v);
            }

            for (var k = 0; k < source.Vertices.Length; k++, v++)
            {
                mesh.TexCoords[v * 2] = source.Uv[k].X;
                mesh.TexCoords[v * 2 + 1] = source.Uv[k].Y;
                mesh.Colors[v * 4] = c.R;
                mesh.Colors[v * 4 + 1] = c.G;
                mesh.Colors[v * 4 + 2] = c.B;
                mesh.Colors[v * 4 + 3] = c.A;
            }
        }

        // With positions at zero the triangles have no area until a frame's data is sent. Passing
        // true to UploadMesh asks for dynamic buffers, which suit such updates.
        new Span<byte>(mesh.Vertices, vertexCount * 3 * sizeof(float)).Clear();
        new Span<byte>(mesh.Normals, vertexCount * 3 * sizeof(float)).Clear();
        Raylib.UploadMesh(ref mesh, true);
        Handle = mesh;
    }

    public Raylib_cs.Mesh Handle { get; }

    protected override void Release() => Raylib.UnloadMesh(Handle);
}

internal sealed unsafe class GpuTexture : GpuResource
{
    private int _version;

    public GpuTexture(GpuTracker tracker, Rendering.Texture2D source) : base(tracker)
    {
        uint id;
        fixed (byte* p = source.Pixels)
        {
            id = Rlgl.LoadTexture(p, source.Width, source.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        Handle = new RlTexture { Id = id, Width = source.Width, Height = source.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Apply(source);
        _version = source.Version;
    }

    public RlTexture Handle { get; }

    /// <summary>
    /// GpuCache calls this when it hands out an existing texture. On a new version the pixels
    /// overwrite the same GPU texture at the size it was created with, so the source must keep its
    /// dimensions. Filter and wrap are sent again in that case alone.
    /// </summary>
    public void Refresh(Rendering.Texture2D source)
    {
        if (source.Version != _version)
        {
            Raylib.UpdateTexture(Handle, source.Pixels);
            Apply(source);
            _version = source.Version;
        }
    }

    /// <summary>
    /// Shared with GpuTarget's colour image. A filter mode other than Point becomes bilinear, and a
    /// wrap mode other than Repeat becomes clamp.
    /// </summary>
    internal static void Apply(Rendering.Texture source, RlTexture handle)
    {
        Raylib.SetTextureFilter(handle, source.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(handle, source.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    protected override void Release() => Rlgl.UnloadTexture(Handle.Id);

    private void Apply(Rendering.Texture source) => Apply(source, Handle);
}

/// <summary>A render target with a colour image and, when asked, a depth image that shaders can sample.</summary>
internal sealed unsafe class GpuTarget : GpuResource
{
    public GpuTarget(GpuTracker tracker, RenderTexture source) : base(tracker)
    {
        Width = source.Width;
        Height = source.Height;
        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        var color = Rlgl.LoadTexture(null, Width, Height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        // Always a depth texture (the bindings cannot free a render buffer); only camera images expose it to shaders.
        var depth = Rlgl.LoadTextureDepth(Width, Height, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // An incomplete framebuffer does not throw; the result is kept for GpuCache to log and
        // EffectsPass.Supported to read. DisableFramebuffer then binds the default framebuffer,
        // not the previous one, so a target must not be made in the middle of drawing into
        // another.
        Complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        HasSampleableDepth = source.HasDepth;
        Handle = new RenderTexture2D
        {
            Id = fbo,
            Texture = new RlTexture { Id = color, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new RlTexture { Id = depth, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        GpuTexture.Apply(source, Handle.Texture);
    }

    public RenderTexture2D Handle { get; }

    public int Width { get; }

    public int Height { get; }

    public bool Complete { get; }

    public bool HasSampleableDepth { get; }

    protected override void Release()
    {
        Rlgl.UnloadTexture(Handle.Texture.Id);
        Rlgl.UnloadTexture(Handle.Depth.Id);

        Rlgl.UnloadFramebuffer(Handle.Id);
    }
}

/// <summary>A depth-only target: the light's shadow map.</summary>
internal sealed class GpuDepthTarget : GpuResource
{
    public GpuDepthTarget(GpuTracker tracker, int size) : base(tracker)
    {
        Size = size;
        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        var depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        // Texture and Depth name the same GPU image, so code that samples a target's Texture gets
        // the depth here. Release therefore deletes that id once.
        var tex = new RlTexture { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        Handle = new RenderTexture2D { Id = fbo, Texture = tex, Depth = tex };
    }

    public RenderTexture2D Handle { get; }

    public int Size { get; }

    public bool Complete { get; }

    protected override void Release()
    {
        Rlgl.UnloadTexture(Handle.Depth.Id);
        Rlgl.UnloadFramebuffer(Handle.Id);
    }
}

/// <summary>A compiled program with its uniform locations looked up once each.</summary>
internal sealed class GpuShader : GpuResource
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public GpuShader(GpuTracker tracker, Raylib_cs.Shader handle) : base(tracker) => Handle = handle;

    public Raylib_cs.Shader Handle { get; }

    /// <summary>
    /// Asks raylib on a name's first use and answers from the dictionary after that. A name the
    /// program lacks gives -1, which is stored too, so a missing uniform is not looked up again.
    /// </summary>
    public int Location(string name)
    {
        if (!_locations.TryGetValue(name, out var loc))
        {
            loc = Raylib.GetShaderLocation(Handle, name);
            _locations[name] = loc;
        }

        return loc;
    }

    protected override void Release() => Raylib.UnloadShader(Handle);
}
