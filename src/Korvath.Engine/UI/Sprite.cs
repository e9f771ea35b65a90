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
    private readonly Action<Texture2D>? _paint;
    private Texture2D? _texture;

    /// <summary>A sprite painted on first use into a <paramref name="width"/> × <paramref name="height"/> texture.</summary>
    public Sprite(string name, int width, int height, Action<Texture2D> paint, Vector4 border = default, float borderScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(paint);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Name = name;
        Width = width;
        Height = height;
        _paint = paint;
        Border = border;
        BorderScale = borderScale;
    }

    /// <summary>A sprite over an existing texture (a picture rendered at run time).</summary>
    public Sprite(string name, Texture2D texture, Vector4 border = default, float borderScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Name = name;
        Width = texture.Width;
        Height = texture.Height;
        _texture = texture;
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

    /// <summary>Whether the pixels exist yet (painted sprites are painted when first drawn).</summary>
    public bool IsPainted => _texture is not null;

    /// <summary>The texture, painted now if it was not yet; main thread.</summary>
    public Texture2D Texture
    {
        get
        {
            if (_texture is null)
            {
                var texture = new Texture2D("sprite:" + Name, Width, Height)
                {
                    FilterMode = FilterMode.Bilinear,
                    WrapMode = TextureWrapMode.Clamp,
                };
                _paint!(texture);
                texture.Apply();
                _texture = texture;
            }

            return _texture;
        }
    }

    public override string ToString() => "Sprite " + Name;
}
