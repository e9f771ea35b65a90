using Korvath.Engine.Objects;

namespace Korvath.Engine.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>An image the GPU samples. Its GPU copy is made by the window's renderer and released by <see cref="Dispose"/>.</summary>
public abstract class Texture : IAsset, IDisposable
{
    protected Texture(string name, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    public bool IsDisposed { get; private set; }

    internal IDisposable? Native { get; set; }

    public void Dispose()
    {
        IsDisposed = true;
        Native?.Dispose();
        Native = null;
        GC.SuppressFinalize(this);
    }
}

/// <summary>A texture made from pixels on the CPU (generated sprites and overlays): RGBA, 8 bits a channel, rows from the bottom.</summary>
public sealed class Texture2D : Texture
{
    public Texture2D(string name, int width, int height) : base(name, width, height) => Pixels = new byte[width * height * 4];

    /// <summary>RGBA bytes, row 0 at the bottom.</summary>
    public byte[] Pixels { get; }

    /// <summary>Set after the pixels change so that the GPU copy is refreshed.</summary>
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Shared.Color c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public Shared.Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Shared.Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => Version++;

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}

/// <summary>
/// An image the GPU draws into (a camera image, a temporary image of an effect). Its size is fixed; the window's
/// renderer allocates it on first use. Main thread only.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, bool depth = false, string name = "RenderTexture") : base(name, width, height) => HasDepth = depth;

    /// <summary>Whether the image carries a depth buffer that shaders can sample.</summary>
    public bool HasDepth { get; }
}
