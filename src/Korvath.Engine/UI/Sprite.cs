using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Rendering;

namespace Korvath.Engine.UI;

/// <summary>
/// A picture for images: a texture (painted by code the first time it is drawn, or given) and its borders in texture
/// pixels (left, bottom, right, top) for <see cref="ImageType.Sliced"/> images, which keep the borders at
/// <see cref="BorderScale"/> canvas units per texture pixel. Shared: copies of objects keep the same sprite.
/// </summary>
public sealed class Sprite : IAsset
{
    private readonly Lazy<Texture> _texture;

    /// <summary>A sprite painted on first use into a <paramref name="width"/> × <paramref name="height"/> texture.</summary>
    public Sprite(string name, int width, int height, Action<Texture2D> paint, Vector4 border = default, float borderScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(paint);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Name = name;
        Width = width;
        Height = height;
        _texture = new Lazy<Texture>(() => Paint(name, width, height, paint), LazyThreadSafetyMode.ExecutionAndPublication);
        Border = border;
        BorderScale = borderScale;
    }

    /// <summary>
    /// A sprite over an existing texture: pixels made by code (rows from the bottom), or a render texture drawn into
    /// at run time (a shop picture of a model), shown as it is when the canvas is drawn. The texture is set to clamp at
    /// its edges, so that a picture's opposite edge never bleeds into it.
    /// </summary>
    public Sprite(string name, Texture texture, Vector4 border = default, float borderScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        texture.WrapMode = TextureWrapMode.Clamp;
        Name = name;
        Width = texture.Width;
        Height = texture.Height;
        _texture = new Lazy<Texture>(texture);
        Border = border;
        BorderScale = borderScale;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Left, bottom, right and top borders in texture pixels.</summary>
    public Vector4 Border { get; }

    /// <summary>Canvas units per texture pixel of a border.</summary>
    public float BorderScale { get; }

    /// <summary>Width over height.</summary>
    public float Aspect => Width / (float)Height;

    /// <summary>Whether the pixels exist yet (painted sprites are painted on first use, or ahead by the window).</summary>
    public bool IsPainted => _texture.IsValueCreated;

    /// <summary>The texture, painted now if it was not yet. Thread-safe: it is painted once.</summary>
    public Texture Texture => _texture.Value;

    private static Texture2D Paint(string name, int width, int height, Action<Texture2D> paint)
    {
        var texture = new Texture2D("sprite:" + name, width, height)
        {
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Clamp,
        };
        paint(texture);
        texture.Apply();
        return texture;
    }

    public override string ToString() => "Sprite " + Name;
}
