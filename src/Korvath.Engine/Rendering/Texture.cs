using Korvath.Engine.Objects;

namespace Korvath.Engine.Rendering;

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

    public IDisposable? Native { get; set; }

    public void Dispose()
    {
        IsDisposed = true;
        Native?.Dispose();
        Native = null;
        GC.SuppressFinalize(this);
    }
}
